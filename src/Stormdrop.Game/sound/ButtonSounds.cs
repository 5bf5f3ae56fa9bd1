using Stormdrop.Engine;

namespace Stormdrop.Game.Sound;

/// <summary>
/// Clicks for every button under its object: each button it finds gets a click handler that plays the button
/// sound. It looks again now and then, so buttons created later (list tiles, dialogs) click too.
/// </summary>
public sealed class ButtonSounds : Behaviour
{
    /// <summary>Seconds between two looks for new buttons.</summary>
    public float rescanInterval = 0.5f;
    public Template sound = SoundObjects.ButtonSound;

    readonly HashSet<UIButton> _hooked = new();
    readonly List<UIButton> _found = new();
    float _untilScan;

    protected override void Start() => Scan();

    protected override void Update()
    {
        _untilScan -= Client.Time.DeltaTime;
        if (_untilScan <= 0f) Scan();
    }

    void Scan()
    {
        _untilScan = rescanInterval;
        _hooked.RemoveWhere(b => b.IsDestroyed);
        _found.Clear();
        Object.CollectInChildren(_found, includeInactive: true);
        foreach (var button in _found)
            if (_hooked.Add(button)) button.OnClick.Insert(0, Click);
    }

    /// <summary>The click outlives a scene load that the button starts, so it is not cut off.</summary>
    void Click() => Scene.KeepAcrossLoads(Instantiate(sound, Transform.Position, System.Numerics.Quaternion.Identity));
}
