using Stormdrop.Engine;
using Stormdrop.Game.Controls;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Match;

/// <summary>
/// The desktop scheme's pick-up: while the local character stands in a pick-up that it can take, a line under the
/// crosshair names the key and the item ("E  pick up SHOTGUN"), and the key (or the pad's X) takes it at once.
/// Of several pick-ups in reach the nearest is offered. The pick-ups report the character's stay each physics step.
/// </summary>
public sealed class PickUpPrompt : Behaviour
{
    public const string ObjectName = "PickUpPrompt";
    /// <summary>A pick-up whose last reported stay is older than this (in seconds) is out of reach.</summary>
    public const float ReachMemory = 0.1f;

    public GameManager? gm;
    public UIText? text;
    /// <summary>The plate behind the text; shown with it.</summary>
    public UIImage? plate;

    readonly Dictionary<LootController, double> _inReach = new();
    readonly List<LootController> _gone = new();

    /// <summary>The line shown now, empty while nothing is offered.</summary>
    public string Shown => text is { Enabled: true } t ? t.Text : "";

    /// <summary>The pick-up offered now, if any.</summary>
    public LootController? Offered { get; private set; }

    protected override void Start()
    {
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        Show(null);
    }

    /// <summary>Called by a pick-up on each physics step in which the local character stays inside it.</summary>
    public void InReach(LootController loot) => _inReach[loot] = Client.Time.Time;

    protected override void Update()
    {
        var me = gm?.myPlayer;
        Offered = me is { IsDestroyed: false } && PlayerControls.IsDesktop(Client) ? Nearest(me) : null;
        if (Offered != null && PlayerControls.Pressed(Client, GameAction.PickUp) && Offered.Take(me!))
        {
            _inReach.Remove(Offered);
            Offered = null;
        }
        Show(Offered);
    }

    LootController? Nearest(SceneObject me)
    {
        double now = Client.Time.Time;
        LootController? best = null;
        float bestDistance = float.MaxValue;
        _gone.Clear();
        foreach (var (loot, seen) in _inReach)
        {
            if (loot.IsDestroyed || now - seen > ReachMemory) { _gone.Add(loot); continue; }
            if (!loot.CanTake(me)) continue;
            float d = System.Numerics.Vector3.DistanceSquared(loot.Transform.Position, me.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (loot, d);
        }
        foreach (var loot in _gone) _inReach.Remove(loot);
        return best;
    }

    string _line = "";
    (LootController?, string, string) _shownFor;

    void Show(LootController? loot)
    {
        string key = loot == null ? "" : PlayerControls.Of(Client)?.HintFor(GameAction.PickUp) ?? "E";
        // The line is made again only when the pick-up, its item or the key changes.
        var shownFor = (loot, loot?.currentWeapon ?? "", key);
        string line = shownFor == _shownFor ? _line
            : loot == null ? "" : key + "  pick up " + Content.ItemNames.Display(loot.currentWeapon);
        _shownFor = shownFor;
        if (text != null)
        {
            text.Enabled = line.Length > 0;
            if (line != _line) text.Text = line;
        }
        if (plate != null) plate.Enabled = line.Length > 0;
        _line = line;
    }
}
