using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>The firing sound of one weapon effect: while the weapon shoots it plays its clip every interval.</summary>
public sealed class ParticleSound : Behaviour
{
    public bool isShooting;
    /// <summary>Seconds between two shots of the sound.</summary>
    public float interval = 0.2f;
    public AudioSource? source;
    float _timer;

    protected override void Awake() => source ??= Object.Get<AudioSource>();

    protected override void Update()
    {
        if (!isShooting)
        {
            _timer = 0f;
            return;
        }
        _timer -= Client.Time.DeltaTime;
        if (_timer > 0f) return;
        _timer = interval;
        if (source?.Clip != null) source.Play();
    }
}
