using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Content;

/// <summary>
/// Poses the primitive figure from the animation state its character plays: legs swing while walking, spread
/// while falling or gliding, and the figure lies down in a death state. Only what is drawn changes, so a client
/// without a window skips it.
/// </summary>
public sealed class CharacterPose : Behaviour
{
    /// <summary>Swing of the legs at full stride, in degrees, and strides per second.</summary>
    public float stride = 32f;
    public float strideRate = 1.6f;
    /// <summary>Seconds a death takes to lay the figure down.</summary>
    public float fallTime = 0.35f;

    readonly List<Transform> _left = new();
    readonly List<Transform> _right = new();
    Transform? _model;
    AnimationController? _human;
    AnimationControllerAI? _bot;
    float _phase;
    float _down;

    protected override void Awake()
    {
        _human = Object.Get<AnimationController>();
        _bot = Object.Get<AnimationControllerAI>();
        _model = Transform.Find("Model");
        foreach (var o in Object.SelfAndDescendants())
        {
            if (o.Name == "LegL") _left.Add(o.Transform);
            else if (o.Name == "LegR") _right.Add(o.Transform);
        }
    }

    string State => _human?.currentAnimation ?? _bot?.currentAnimation ?? "";

    protected override void LateUpdate()
    {
        if (Client.Headless || _model == null) return;
        float dt = Client.Time.DeltaTime;
        string state = State;
        float swing = 0f, spread = 0f;
        bool dead = state.Contains("death", StringComparison.OrdinalIgnoreCase);
        if (dead) { }
        else if (state.Contains("walk", StringComparison.OrdinalIgnoreCase) || state.Contains("run", StringComparison.OrdinalIgnoreCase))
        {
            _phase += dt * strideRate * MathF.Tau;
            swing = MathF.Sin(_phase) * stride;
        }
        else if (state is AnimationController.Falling or AnimationController.Flying) spread = 14f;

        _down = Mathx.MoveTowards(_down, dead ? 1f : 0f, dt / fallTime);
        _model.LocalRotation = Mathx.Euler(-90f * _down, 0, 0);
        foreach (var t in _left) t.LocalRotation = Mathx.Euler(swing, 0, -spread);
        foreach (var t in _right) t.LocalRotation = Mathx.Euler(-swing, 0, spread);
    }
}
