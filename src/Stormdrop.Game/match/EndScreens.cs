using System.Globalization;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>
/// The figures over the match's end: the elimination screen of the local player's death, with its place, and the
/// winner's figure that leads to the score.
/// </summary>
public sealed class EndScreens
{
    readonly GameManager _match;
    bool _endFigureStarted;

    internal EndScreens(GameManager match) => _match = match;

    /// <summary>Match-screen objects hidden while a figure is shown.</summary>
    static readonly string[] MatchScreenObjects =
    {
        "MoveJoystick", "ShootJoystick", "healthBarInside", "healthBarOutside", "shieldBarInside", "shieldBarOutside",
        "KillInfoHolder", "GameInfoFrame", "Map",
        // The rest of the living player's screen.
        "WeaponPanel", "PickUpNotice", "Tap to jump", "CountDownPanel", "MapShade", "PickUpPrompt", "ControlHints",
    };

    Scene Scene => _match.Scene;

    GameClient Client => _match.Client;

    /// <summary>The local player's place in the match: 1 for the winner, else one more than the participants left when they fell; 0 while playing.</summary>
    public int Placement { get; set; }

    /// <summary>"#4 of 20": the bots fill every free place, so a match always has the full count of participants.</summary>
    public string PlacementText => Placement > 0 ? "#" + GameManager.Num(Placement) + " of " + GameManager.Num(_match.Participants) : "";

    /// <summary>The place and the kills, as the elimination and results screens show them: "#4 of 20  ·  2 kills".</summary>
    public string StandingText =>
        (Placement > 0 ? PlacementText + "  \u00b7  " : "") + GameManager.Num(_match.kills) + (_match.kills == 1 ? " kill" : " kills");

    /// <summary>The winner's participant name once the match is decided: a nick name or a bot's; empty when nobody won.</summary>
    public string WinnerName { get; private set; } = "";

    /// <summary>The end figure is on screen and has not led to the score yet.</summary>
    public bool EndFigureShowing => _endFigureStarted && !MatchEndedShown;

    /// <summary>The winner's figure has been shown to its end.</summary>
    public bool MatchEndedShown { get; private set; }

    internal Camera? MainCamera => Scene.Find(ObjectNames.MainCamera)?.Get<Camera>() ?? Scene.FindFirst<Camera>();

    void HideMatchScreen()
    {
        foreach (var name in MatchScreenObjects) Scene.Find(name)?.SetActive(false);
    }

    SceneObject? CreateFigure()
    {
        if (_match.characterCelebration == null) return null;
        var figure = _match.Instantiate(_match.characterCelebration, new Vector3(0, 1000, 0), Quaternion.Identity);
        figure.Transform.EulerAngles = new Vector3(80, -30, 0);
        figure.Name = GameManager.FigureName;
        return figure;
    }

    static void PlayEmote(SceneObject figure, string state) => figure.GetInChildren<Animator>()?.Play(state);

    /// <summary>The elimination screen after a death by a human player, the figure in the killer's items.</summary>
    public IEnumerator<Wait> KilledBy(RoomPlayer winner)
    {
        var (misc, body) = ItemsOf(winner);
        return Elimination(winner.NickName.ToUpperInvariant() + GameManager.DefeatedYou, misc, body,
            GameManager.PropInt(winner, PlayerProps.Emote) is { } e ? ItemIds.Pad(e.ToString(CultureInfo.InvariantCulture)) : null);
    }

    /// <summary>
    /// The elimination screen after a death by a bot or the storm; the name is shown as recorded. A bot's figure
    /// wears the outfit this client shows on that bot (item 0 when the bot is gone).
    /// </summary>
    public IEnumerator<Wait> KilledByAI(string name)
    {
        var killer = name.Length == 0 ? null : Scene.Find(name);
        return Elimination(name + GameManager.DefeatedYou, (killer is null ? null : CharacterOutfits.ShownItem(killer, ObjectNames.MiscContainer)) ?? 0,
            (killer is null ? null : CharacterOutfits.ShownItem(killer, ObjectNames.BodyContainer)) ?? 0, "000");
    }

    /// <summary>
    /// The elimination screen of a death in the sea: there is no killer to show, so the figure is the player's
    /// own, in their own items.
    /// </summary>
    public IEnumerator<Wait> KilledByCause(string banner)
    {
        var me = _match.Room.LocalPlayer;
        return Elimination(banner, GameManager.PropInt(me, PlayerProps.Misc) ?? 0, GameManager.PropInt(me, PlayerProps.Body) ?? 0, "000");
    }

    /// <summary>A room player's equipped head and body: the player properties, else what their character shows here.</summary>
    (int? Misc, int? Body) ItemsOf(RoomPlayer player)
    {
        var character = Scene.Find(player.NickName);
        return (GameManager.PropInt(player, PlayerProps.Misc) ?? (character is null ? null : CharacterOutfits.ShownItem(character, ObjectNames.MiscContainer)),
            GameManager.PropInt(player, PlayerProps.Body) ?? (character is null ? null : CharacterOutfits.ShownItem(character, ObjectNames.BodyContainer)));
    }

    /// <summary>Records the place of a local death: the participants still alive (bots to come included) and this one.</summary>
    void RecordPlacement()
    {
        if (Placement > 0) return;
        int alive = _match.Roster.PeopleAliveCount() + _match.Bots.StillToCome();
        bool stillCounted = _match.Room.LocalPlayer is { } me && !me.HasProperty(PlayerProps.IsDead);
        Placement = Math.Clamp(alive - (stillCounted ? 1 : 0) + 1, 1, _match.Participants);
    }

    IEnumerator<Wait> Elimination(string banner, int? misc, int? body, string? emote)
    {
        var match = _match;
        RecordPlacement();
        // Once the match's end is on screen, an elimination has nothing to add: the winner's figure stays alone.
        if (_endFigureStarted) yield break;
        if (MainCamera is { } cam) cam.Blur = true;
        HideMatchScreen();
        var figure = CreateFigure();
        if (figure != null)
        {
            if (figure.GetInChildren<UIText>() is { } text) text.Text = banner;
            SetStanding(figure);
            if (misc is { } m) CharacterOutfits.EnableMisc(figure, m);
            if (body is { } b) CharacterOutfits.EnableBody(figure, b);
            if (emote != null) PlayEmote(figure, emote);
        }
        match.endGameTimer = 5f;
        while (match.endGameTimer > 1f && !_endFigureStarted) yield return Wait.NextFrame;
        while (match.endGameTimer > 0f && !_endFigureStarted)
        {
            RaiseFirstChild(figure, 4f);
            yield return Wait.NextFrame;
        }
        // The match ended during the elimination screen: its figure has made way for the winner's, and the score
        // that follows has its own way out.
        if (_endFigureStarted) yield break;
        if (figure != null && !figure.IsDestroyed) match.Destroy(figure);
        match.UICanvas?.Transform.Find(ObjectNames.LeaveGame)?.Object.SetActive(true);
        if (MainCamera is { } c) c.Blur = false;
    }

    void RaiseFirstChild(SceneObject? figure, float speed)
    {
        if (figure == null || figure.IsDestroyed || figure.Transform.ChildCount == 0) return;
        var child = figure.Transform.GetChild(0);
        // The figure's up vector taken as a step along the child's own axes.
        var step = figure.Transform.Up * Client.Time.DeltaTime * speed;
        child.LocalPosition += Vector3.Transform(step, child.LocalRotation);
    }

    /// <summary>The end of the match for this client: the winner's figure, then the score.</summary>
    public IEnumerator<Wait> GameEnded(RoomPlayer? winner)
    {
        var match = _match;
        _endFigureStarted = true;
        var old = Scene.Find(GameManager.FigureName);
        if (old != null) match.Destroy(old);
        if (MainCamera is { } cam) cam.Blur = true;
        HideMatchScreen();
        // The elimination's way out has no place over the winner's figure: the score after it has its own.
        match.UICanvas?.Transform.Find(ObjectNames.LeaveGame)?.Object.SetActive(false);
        var figure = CreateFigure();
        var images = figure?.GetAllInChildren<UIImage>().ToList() ?? new List<UIImage>();
        bool localWon = winner != null && winner == Client.Services.Get<NetworkRoom>().LocalPlayer;
        if (localWon) Placement = 1;
        // A bot that outlives everyone has no room player: it is named and dressed from its character.
        var lastBot = winner == null ? match.Roster.LivingBot() : null;
        WinnerName = winner?.NickName ?? lastBot?.Name ?? "";
        if (figure != null)
        {
            if (figure.GetInChildren<UIText>() is { } top)
                top.Text = localWon ? "" : WinnerName.Length > 0 ? WinnerName + GameManager.WinsText : GameManager.NoWinnerText;
            SetStanding(figure);
        }
        if (images.Count >= 2)
        {
            // One banner: the first for the winner, the second for everyone else, with its label.
            var banner = images[localWon ? 0 : 1];
            banner.Enabled = true;
            foreach (var label in banner.Object.GetAllInChildren<UIText>()) label.Enabled = true;
        }
        yield return Wait.Seconds(1.5f);
        while (images.Count >= 2 && images[0].Color.A > 0)
        {
            var c = images[0].Color;
            c = c.WithAlpha(MathF.Max(0, c.A - 0.5f * Client.Time.DeltaTime));
            images[0].Color = c;
            images[1].Color = c;
            yield return Wait.NextFrame;
        }
        if (figure != null)
        {
            if (winner != null)
            {
                var (misc, body) = ItemsOf(winner);
                if (misc is { } m) CharacterOutfits.EnableMisc(figure, m);
                if (body is { } b) CharacterOutfits.EnableBody(figure, b);
                if (GameManager.PropInt(winner, PlayerProps.Emote) is { } e)
                    PlayEmote(figure, ItemIds.Pad(e.ToString(CultureInfo.InvariantCulture)));
            }
            else
            {
                CharacterOutfits.EnableMisc(figure, (lastBot is null ? null : CharacterOutfits.ShownItem(lastBot, ObjectNames.MiscContainer)) ?? 0);
                CharacterOutfits.EnableBody(figure, (lastBot is null ? null : CharacterOutfits.ShownItem(lastBot, ObjectNames.BodyContainer)) ?? 0);
                PlayEmote(figure, "001");
            }
        }
        match.endGameTimer = 8f;
        if (MainCamera?.Object.Get<CameraController>() is { } follow) follow.Enabled = false;
        while (match.endGameTimer > 1f) yield return Wait.NextFrame;
        while (match.endGameTimer > 0f)
        {
            RaiseFirstChild(figure, 2f);
            yield return Wait.NextFrame;
        }
        if (figure != null && !figure.IsDestroyed) match.Destroy(figure);
        MatchEndedShown = true;
        match.StartShowScore();
    }

    /// <summary>The figure's line of place and kills, under its banner.</summary>
    void SetStanding(SceneObject figure)
    {
        if (figure.Transform.FindDeep(GameManager.StandingObject)?.Object.Get<UIText>() is { } standing) standing.Text = StandingText;
    }
}
