using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Match;

/// <summary>
/// Watching the match after the local player is out: a label names the participant the camera follows (the killer
/// first), and Tab or a click on the view (not on a control) moves the camera on to the next living participant.
/// </summary>
public sealed class Spectator : Behaviour
{
    public const string WatchingText = "WATCHING ";
    public const string HintText = "Tab or click: watch the next player";

    public UIText? label;
    public UIText? hint;
    /// <summary>The plate behind the label, shown with it.</summary>
    public SceneObject? plate;
    GameManager? _gm;
    CameraController? _camera;
    readonly List<SceneObject> _living = new();

    /// <summary>Whether the label shows: the player is out, the elimination screen is over and the match goes on.</summary>
    public bool IsWatching { get; private set; }

    /// <summary>Who the camera follows while watching; empty otherwise.</summary>
    public string Watched { get; private set; } = "";

    protected override void Start()
    {
        _gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        _camera = Scene.FindFirst<CameraController>();
        Show(false);
    }

    protected override void Update()
    {
        var gm = _gm;
        bool watching = gm is { isJumped: true, gameEnded: false } && gm.myPlayer?.Get<PlayerController>() is not { _isAlive: true }
                        && Scene.Find(GameManager.FigureName) == null && _camera is { Enabled: true, target: { IsDestroyed: false } };
        if (watching)
        {
            var input = Client.Input;
            // A press that no control took is a press on the view.
            bool onView = input.PointerPressed && UIEventSystem.For(Client).Selected == null;
            if (input.WasPressed(Key.Tab) || onView) Next();
        }
        var target = _camera?.target;
        watching &= target != null && target != gm!.myPlayer && CharacterVitals.IsAlive(target);
        Show(watching);
        if (!watching) return;
        string name = target!.Name;
        if (name != Watched)
        {
            Watched = name;
            if (label != null) label.Text = WatchingText + name;
        }
    }

    /// <summary>Moves the camera on to the living participant after the one it follows, in the scene's order.</summary>
    public void Next()
    {
        if (_camera == null) return;
        Living(_living);
        if (_living.Count == 0) return;
        int at = _camera.target is { } current ? _living.IndexOf(current) : -1;
        var next = _living[(at + 1) % _living.Count];
        _camera.watched = next;
        _camera.target = next;
    }

    void Living(List<SceneObject> into)
    {
        into.Clear();
        foreach (var tag in new[] { Tags.Enemy, Tags.PlayerAI, Tags.Player })
            foreach (var o in Scene.FindAllWithTag(tag))
                if (o != _gm?.myPlayer && CharacterVitals.IsAlive(o)) into.Add(o);
    }

    void Show(bool on)
    {
        if (on == IsWatching && plate is { } p && p.ActiveSelf == on) return;
        IsWatching = on;
        if (!on) Watched = "";
        plate?.SetActive(on);
    }
}
