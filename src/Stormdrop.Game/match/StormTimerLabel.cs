using Stormdrop.Engine;

namespace Stormdrop.Game.Match;

/// <summary>Says what the storm timer counts: the wait before the storm moves, or the storm closing in.</summary>
public sealed class StormTimerLabel : Behaviour
{
    public const string Waiting = "STORM IN";
    public const string Closing = "CLOSING";
    public const string Over = "STORM";

    public ZoneManager? zone;
    public UIText? label;
    /// <summary>The plate behind the timer, which turns red while the storm closes in.</summary>
    public UIImage? plate;
    public Color waitingPlate = new(0.06f, 0.08f, 0.12f, 0.7f);
    public Color closingPlate = new(0.55f, 0.12f, 0.5f, 0.85f);

    protected override void Start() => zone ??= Scene.Find(ObjectNames.DamageZone)?.Get<ZoneManager>();

    protected override void Update()
    {
        if (zone == null) return;
        bool over = zone.CurrentPhase > ZoneManager.Phases.Length;
        if (label != null) label.Text = over ? Over : zone.Shrinking ? Closing : Waiting;
        if (plate != null) plate.Color = zone.Shrinking ? closingPlate : waitingPlate;
    }
}
