using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

// The kill feed, the bot messages and the elimination and end-of-match figures.
public sealed partial class GameManager
{
    public const int KillFeedLength = 3;
    public const string DefeatedYou = " DEFEATED YOU!";
    public const string FigureName = "Celebrater";

    /// <summary>Match-screen objects hidden while a figure is shown.</summary>
    public static readonly string[] MatchScreenObjects =
    {
        "MoveJoystick", "ShootJoystick", "healthBarInside", "healthBarOutside", "shieldBarInside", "shieldBarOutside",
        "KillInfoHolder", "GameInfoFrame", "Map",
        // The rest of the living player's screen.
        "WeaponPanel", "PickUpNotice", "Tap to jump", "CountDownPanel", "MapShade", "PickUpPrompt", "ControlHints",
    };

    /// <summary>Adds an entry to the feed, keeps the last three and rebuilds the feed, newest highest.</summary>
    public void AddKillInfo(string killer, string weapon, string killed)
    {
        killInfo.Add(new KillInfo(killer, weapon, killed));
        if (killInfo.Count > KillFeedLength) killInfo.RemoveAt(0);
        if (killInfoHolder == null || killInfoObject == null) return;
        foreach (var child in killInfoHolder.Transform.Children.ToArray()) Destroy(child.Object);
        for (int i = 0; i < killInfo.Count; i++)
        {
            var entry = Instantiate(killInfoObject, killInfoHolder.Transform.Position, Quaternion.Identity, killInfoHolder.Transform);
            if (entry.Transform.ChildCount > 0 && entry.Transform.GetChild(0).Object.Get<UIText>() is { } label)
                label.Text = killInfo[i].killer + killInfo[i].weapon + killInfo[i].killed;
            entry.Transform.LocalPosition = new Vector3(
                0.45f * Client.Screen.Width, (0.25f + 0.05f * i) * Client.Screen.Height, entry.Transform.LocalPosition.Z);
        }
    }

    public void DieAI(string name, string lastHit) => Scene.Find(name)?.Get<PlayerControllerAI>()?.Die(lastHit);

    public void ReduceHealthAI(int damage, string fromPlayer, string name) =>
        Scene.Find(name)?.Get<PlayerControllerAI>()?.ReduceHealth(damage, fromPlayer);

    Camera? MainCamera => Scene.Find("Main Camera")?.Get<Camera>() ?? Scene.FindFirst<Camera>();

    void HideMatchScreen()
    {
        foreach (var name in MatchScreenObjects) Scene.Find(name)?.SetActive(false);
    }

    SceneObject? CreateFigure()
    {
        if (characterCelebration == null) return null;
        var figure = Instantiate(characterCelebration, new Vector3(0, 1000, 0), Quaternion.Identity);
        figure.Transform.EulerAngles = new Vector3(80, -30, 0);
        figure.Name = FigureName;
        return figure;
    }

    static void PlayEmote(SceneObject figure, string state) => figure.GetInChildren<Animator>()?.Play(state);

    /// <summary>The elimination screen after a death by a human player, the figure in the killer's items.</summary>
    public IEnumerator<Wait> KilledBy(RoomPlayer winner)
    {
        var (misc, body) = ItemsOf(winner);
        return Elimination(winner.NickName.ToUpperInvariant() + DefeatedYou, misc, body,
            PropInt(winner, PlayerProps.Emote) is { } e ? IDConverter(e.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null);
    }

    /// <summary>
    /// The elimination screen after a death by a bot or the storm; the name is shown as recorded. A bot's figure
    /// wears the outfit this client shows on that bot (item 0 when the bot is gone).
    /// </summary>
    public IEnumerator<Wait> KilledByAI(string name)
    {
        var killer = name.Length == 0 ? null : Scene.Find(name);
        return Elimination(name + DefeatedYou, (killer is null ? null : ShownItem(killer, "MiscContainer")) ?? 0,
            (killer is null ? null : ShownItem(killer, "BodyContainer")) ?? 0, "000");
    }

    /// <summary>A room player's equipped head and body: the player properties, else what their character shows here.</summary>
    (int? Misc, int? Body) ItemsOf(RoomPlayer player)
    {
        var character = Scene.Find(player.NickName);
        return (PropInt(player, PlayerProps.Misc) ?? (character is null ? null : ShownItem(character, "MiscContainer")),
            PropInt(player, PlayerProps.Body) ?? (character is null ? null : ShownItem(character, "BodyContainer")));
    }

    /// <summary>The identifier of the item a character shows in one of its containers; null when it shows none.</summary>
    public static int? ShownItem(SceneObject character, string container)
    {
        Transform? last = null;
        foreach (var o in character.SelfAndDescendants())
            if (o.Name == container) last = o.Transform;
        if (last == null) return null;
        foreach (var child in last.Children)
            if (child.Object.ActiveSelf && ItemIds.Parse(child.Object.Name) is { } id) return id;
        return null;
    }

    // ---- Placement ------------------------------------------------------------------------------------

    /// <summary>The local player's place in the match: 1 for the winner, else one more than the participants left when they fell; 0 while playing.</summary>
    public int placement;

    /// <summary>"#4 of 20": the bots fill every free place, so a match always has the full count of participants.</summary>
    public string PlacementText => placement > 0 ? "#" + Num(placement) + " of " + Num(Participants) : "";

    /// <summary>The place and the kills, as the elimination and results screens show them: "#4 of 20  ·  2 kills".</summary>
    public string StandingText => (placement > 0 ? PlacementText + "  \u00b7  " : "") + Num(kills) + (kills == 1 ? " kill" : " kills");

    /// <summary>Records the place of a local death: the participants still alive (bots to come included) and this one.</summary>
    void RecordPlacement()
    {
        if (placement > 0) return;
        int alive = PeopleAliveCount() + BotsStillToCome();
        bool stillCounted = Room.LocalPlayer is { } me && !me.HasProperty(PlayerProps.IsDead);
        placement = Math.Clamp(alive - (stillCounted ? 1 : 0) + 1, 1, Participants);
    }

    /// <summary>
    /// Bots not spawned yet: they are participants who outlast a player who falls early. The master client knows its
    /// countdowns; another client knows that the master fills the room during the spawn window.
    /// </summary>
    int BotsStillToCome()
    {
        var room = Room;
        if (room.IsMasterClient) return AICountdowns.Count;
        if (startAfterTimeIsSet && room.Time >= startAfterTime + BotSpawnWindow + BotSpawnGrace) return 0;
        int bots = 0;
        foreach (var bot in Scene.WithTag("PlayerAI"))
            if (bot.Get<PlayerControllerAI>() != null) bots++;
        return Math.Max(0, Participants - room.Players.Count - bots);
    }

    IEnumerator<Wait> Elimination(string banner, int? misc, int? body, string? emote)
    {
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
            if (misc is { } m) EnableMisc(figure, m);
            if (body is { } b) EnableBody(figure, b);
            if (emote != null) PlayEmote(figure, emote);
        }
        endGameTimer = 5f;
        while (endGameTimer > 1f && !_endFigureStarted) yield return Wait.NextFrame;
        while (endGameTimer > 0f && !_endFigureStarted)
        {
            RaiseFirstChild(figure, 4f);
            yield return Wait.NextFrame;
        }
        // The match ended during the elimination screen: its figure has made way for the winner's, and the score
        // that follows has its own way out.
        if (_endFigureStarted) yield break;
        if (figure != null && !figure.IsDestroyed) Destroy(figure);
        UICanvas?.Transform.Find("LeaveGame")?.Object.SetActive(true);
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
        _endFigureStarted = true;
        var old = Scene.Find(FigureName);
        if (old != null) Destroy(old);
        if (MainCamera is { } cam) cam.Blur = true;
        HideMatchScreen();
        // The elimination's way out has no place over the winner's figure: the score after it has its own.
        UICanvas?.Transform.Find("LeaveGame")?.Object.SetActive(false);
        var figure = CreateFigure();
        var images = figure?.GetAllInChildren<UIImage>().ToList() ?? new List<UIImage>();
        bool localWon = winner != null && winner == Client.Services.Get<NetworkRoom>().LocalPlayer;
        if (localWon) placement = 1;
        // A bot that outlives everyone has no room player: it is named and dressed from its character.
        var lastBot = winner == null ? LivingBot() : null;
        WinnerName = winner?.NickName ?? lastBot?.Name ?? "";
        if (figure != null)
        {
            if (figure.GetInChildren<UIText>() is { } top) top.Text = localWon ? "" : WinnerName.Length > 0 ? WinnerName + WinsText : NoWinnerText;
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
                if (misc is { } m) EnableMisc(figure, m);
                if (body is { } b) EnableBody(figure, b);
                if (PropInt(winner, PlayerProps.Emote) is { } e)
                    PlayEmote(figure, IDConverter(e.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                EnableMisc(figure, (lastBot is null ? null : ShownItem(lastBot, "MiscContainer")) ?? 0);
                EnableBody(figure, (lastBot is null ? null : ShownItem(lastBot, "BodyContainer")) ?? 0);
                PlayEmote(figure, "001");
            }
        }
        endGameTimer = 8f;
        if (MainCamera?.Object.Get<CameraController>() is { } follow) follow.Enabled = false;
        while (endGameTimer > 1f) yield return Wait.NextFrame;
        while (endGameTimer > 0f)
        {
            RaiseFirstChild(figure, 2f);
            yield return Wait.NextFrame;
        }
        if (figure != null && !figure.IsDestroyed) Destroy(figure);
        MatchEndedShown = true;
        StartShowScore();
    }

    bool _endFigureStarted;

    public const string WinsText = " WINS THE MATCH";
    public const string NoWinnerText = "NOBODY SURVIVED";

    /// <summary>The winner's participant name once the match is decided: a nick name or a bot's; empty when nobody won.</summary>
    public string WinnerName { get; private set; } = "";

    /// <summary>The end figure is on screen and has not led to the score yet.</summary>
    public bool EndFigureShowing => _endFigureStarted && !MatchEndedShown;

    SceneObject? LivingBot()
    {
        foreach (var bot in Scene.WithTag("PlayerAI"))
            if (bot.Get<PlayerControllerAI>() is { _isAlive: true }) return bot;
        return null;
    }

    /// <summary>The figure's line of place and kills, under its banner.</summary>
    void SetStanding(SceneObject figure)
    {
        if (figure.Transform.FindDeep(StandingObject)?.Object.Get<UIText>() is { } standing) standing.Text = StandingText;
    }

    public const string StandingObject = "Standing";

    /// <summary>The winner's figure has been shown to its end.</summary>
    public bool MatchEndedShown { get; private set; }
}
