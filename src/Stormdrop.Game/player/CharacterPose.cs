using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;

namespace Stormdrop.Game.Player;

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
    Animator? _animator;
    float _phase;
    float _down;

    protected override void Awake()
    {
        _human = Object.Get<AnimationController>();
        _bot = Object.Get<AnimationControllerAI>();
        // A figure without a controller (the lobby character, a celebration figure) is posed from its animator.
        _animator = Object.Get<Animator>() ?? Object.GetInChildren<Animator>();
        _model = Transform.Find("Model");
        foreach (var o in Object.SelfAndDescendants())
        {
            if (o.Name == "LegL") _left.Add(o.Transform);
            else if (o.Name == "LegR") _right.Add(o.Transform);
        }
    }

    string State => _human?.currentAnimation ?? _bot?.currentAnimation ?? _animator?.TargetState ?? "";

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
        var (emote, lift) = EmoteMotion(state);
        _model.LocalRotation = Mathx.Euler(-90f * _down, 0, 0) * emote;
        _model.LocalPosition = new Vector3(0, lift, 0);
        foreach (var t in _left) t.LocalRotation = Mathx.Euler(swing, 0, -spread);
        foreach (var t in _right) t.LocalRotation = Mathx.Euler(-swing, 0, spread);
    }

    /// <summary>
    /// The whole-figure motion of an emote state (named by its identifier text, "000" to "007"): a sway, a nod, a
    /// bounce, a spin or a flip, repeating with the state's length. Any other state stands still.
    /// </summary>
    (Quaternion Turn, float Lift) EmoteMotion(string state)
    {
        if (state.Length != 3 || !state.All(char.IsAsciiDigit) || _animator == null) return (Quaternion.Identity, 0f);
        float length = Math.Max(0.1f, _animator.GetStateLength(state));
        float t = _animator.StateTime % length / length;
        float wave = MathF.Sin(t * MathF.Tau * 2f);
        float hop = MathF.Abs(MathF.Sin(t * MathF.Tau * 2f));
        return (int.Parse(state) % 8) switch
        {
            0 => (Mathx.Euler(0, 0, 8f * wave), 0f),
            1 => (Mathx.Euler(-10f * MathF.Max(0, wave), 0, 0), 0f),
            2 => (Quaternion.Identity, 0.12f * hop),
            3 => (Mathx.Euler(0, 25f * wave, 10f * wave), 0.08f * hop),
            4 => (Mathx.Euler(6f * hop, 0, 0), -0.1f * hop),
            5 => (Mathx.Euler(-8f * hop, 0, 0), 0.05f * hop),
            6 => (Mathx.Euler(-360f * t, 0, 0), 0.6f * MathF.Sin(t * MathF.PI)),
            _ => (Mathx.Euler(0, 360f * t, 0), 0.25f * MathF.Sin(t * MathF.PI)),
        };
    }
}
