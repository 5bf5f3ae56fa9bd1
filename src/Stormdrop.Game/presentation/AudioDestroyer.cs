using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Removes a one-shot sound object 2 s after its first frame, whatever the length of its sound.</summary>
public sealed class AudioDestroyer : Behaviour
{
    public const float Lifetime = 2f;

    public float timer = Lifetime;

    protected override void Update()
    {
        timer -= Client.Time.DeltaTime;
        if (timer <= 0f) Destroy(Object);
    }
}
