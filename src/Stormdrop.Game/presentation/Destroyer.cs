using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Counts <see cref="destroyTime"/> down by the frame time and destroys its object once it reaches 0.</summary>
public sealed class Destroyer : Behaviour
{
    /// <summary>Seconds left, counted from the object's first frame.</summary>
    public float destroyTime;

    protected override void Update()
    {
        destroyTime -= Client.Time.DeltaTime;
        if (destroyTime <= 0f) Destroy(Object);
    }
}
