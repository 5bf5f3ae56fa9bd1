using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>The cone over a character's head takes the colour of its indicator's particles.</summary>
public sealed class IndicatorMark : Behaviour
{
    ParticleEmitter? _emitter;
    MeshRenderer? _cone;

    protected override void Awake()
    {
        _emitter = Transform.Parent?.Object.Get<ParticleEmitter>();
        _cone = Object.Get<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (_emitter != null && _cone != null) _cone.Color = _emitter.StartColor;
    }
}
