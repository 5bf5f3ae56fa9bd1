using Stormdrop.Engine;

namespace Stormdrop.Game.Sound;

/// <summary>
/// Fades a source with its distance from the main camera, for loud things that move away (the helicopter):
/// the volume it had at start within <see cref="fullWithin"/>, silence beyond <see cref="silentBeyond"/>.
/// </summary>
public sealed class DistanceFade : Behaviour
{
    public float fullWithin = 20f;
    public float silentBeyond = 160f;
    public AudioSource? source;
    Transform? _camera;
    float _baseVolume = -1f;

    protected override void Start()
    {
        source ??= Object.Get<AudioSource>();
        _baseVolume = source?.Volume ?? 0f;
    }

    protected override void Update()
    {
        if (source == null || _baseVolume < 0f) return;
        if (_camera is null || _camera.Object.IsDestroyed) _camera = Scene.Find(ObjectNames.MainCamera)?.Transform;
        if (_camera is null) return;
        float d = System.Numerics.Vector3.Distance(_camera.Position, Transform.Position);
        float k = Math.Clamp((silentBeyond - d) / Math.Max(1e-3f, silentBeyond - fullWithin), 0f, 1f);
        source.Volume = _baseVolume * k;
    }
}
