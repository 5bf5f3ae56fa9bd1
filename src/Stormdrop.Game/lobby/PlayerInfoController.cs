using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Server;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The profile holder on the lobby object "PlayerInfo": the <see cref="PlayerInfo"/> record, the body and
/// misc catalogues, the equip operations of the locker, and the profile panel it refreshes every frame.
/// </summary>
public sealed class PlayerInfoController : Behaviour
{
    public const string ObjectName = ObjectNames.PlayerInfo;
    public const int FullLives = 3;

    public PlayerInfo PlayerInfo = new();

    /// <summary>Every body item; entry k carries identifier k.</summary>
    public List<BodyItem> allBodyItems = new();
    /// <summary>Every misc (head) item; entry k carries identifier k.</summary>
    public List<MiscItem> allMiscItems = new();

    // The profile panel. Any reference may be left empty.
    public UIText? username;
    public UIText? coins;
    public UIText? liveCount;
    public UIText? liveCountInPopUp;
    public UIText? lifeTimer;
    public UIText? lifeTimerMainMenu;
    public UIImage? progress;
    /// <summary>The level bar's numbers: experience into the level and the level's span ("108 / 1250 XP").</summary>
    public UIText? progressText;
    public UIImage? level;
    /// <summary>The kestra-box indicator; the first text below it shows the count.</summary>
    public SceneObject? kestraBoxes;

    /// <summary>Found through the object "AllGameData" when the holder starts, unless set before.</summary>
    public AllGameData? allGameData;

    /// <summary>The countdown text of the last refresh ("29:59").</summary>
    public string CountdownText { get; private set; } = "";

    /// <summary>What the main-menu timer shows: "Full" at full lives, else the countdown.</summary>
    public string MainMenuTimerText { get; private set; } = "";

    /// <summary>The kestra-box text of the last refresh; null while the indicator is hidden or untouched.</summary>
    public string? KestraBoxText { get; private set; }

    /// <summary>Whether the kestra-box indicator is shown; null until a refresh decides it.</summary>
    public bool? KestraBoxShown { get; private set; }

    /// <summary>The lives requests this holder started, for the lobby's diagnostics.</summary>
    public int LivesRequestsStarted { get; private set; }

    GameServerConnection? Server => Client.Services.Find<GameServerConnection>();

    protected override void Start()
    {
        allGameData ??= Scene.Find(AllGameData.ObjectName)?.Get<AllGameData>();
    }

    protected override void Update() => RefreshPanel(Client.Time.DeltaTime);

    /// <summary>One refresh of the profile panel; runs the lives countdown by <paramref name="deltaTime"/> below full lives.</summary>
    public void RefreshPanel(float deltaTime)
    {
        var info = PlayerInfo;
        // A loaded profile says where in its level the player is; the stored fraction of the last match end is
        // only the fallback, since signing out deletes it while the server keeps the experience.
        if (progress != null && info.level >= 1) progress.FillAmount = LevelFraction(info.level, info.exp);
        else if (progress != null && Client.Prefs.HasKey(PreferenceKeys.Progress))
            progress.FillAmount = Client.Prefs.GetFloat(PreferenceKeys.Progress);
        if (progressText != null)
        {
            if (info.level != _shownLevel || info.exp != _shownExp) progressText.Text = info.level >= 1 ? LevelNumbers(info.level, info.exp) : "";
            (_shownLevel, _shownExp) = (info.level, info.exp);
        }

        CountdownText = Countdown(info.secondsToNextLive);

        if (info.level != 0 && level != null && allGameData?.LevelBadge(info.level) is { } badge)
        {
            level.Sprite = badge.Sprite;
            level.Color = badge.Color;
        }

        SetText(username, info.username.ToUpperInvariant());
        RefreshKestraBoxes(info.kestra_boxes);

        string lives = info.lives.ToString(CultureInfo.InvariantCulture);
        SetText(coins, info.coins.ToString(CultureInfo.InvariantCulture));
        SetText(liveCount, lives);
        SetText(liveCountInPopUp, lives);
        SetText(lifeTimer, CountdownText);

        if (info.lives >= FullLives)
        {
            MainMenuTimerText = "Full";
            SetText(lifeTimerMainMenu, MainMenuTimerText);
            return;
        }

        MainMenuTimerText = CountdownText;
        SetText(lifeTimerMainMenu, MainMenuTimerText);
        if (info.secondsToNextLive <= 0f)
        {
            StartLivesRequest();
            info.secondsToNextLive = AnswerParsers.LifeRefillSeconds;
        }
        else
        {
            info.secondsToNextLive -= deltaTime;
        }
    }

    int _shownLevel = -1, _shownExp = -1;

    /// <summary>The fraction of a level done at a lifetime experience, as the match end's level bar fills it.</summary>
    public static float LevelFraction(int level, int exp)
    {
        if (level >= LevelCurve.MaxLevel) return 1f;
        var span = LevelCurve.Of(level);
        return Math.Clamp((exp - span.StartExp) / ((span.EndExp - span.StartExp) + Match.GameManager.LevelBarEpsilon), 0f, 1f);
    }

    /// <summary>The experience into the level and the experience the level takes, "108 / 1250 XP"; "MAX LEVEL" at the top.</summary>
    public static string LevelNumbers(int level, int exp)
    {
        if (level >= LevelCurve.MaxLevel) return "MAX LEVEL";
        var span = LevelCurve.Of(level);
        int into = Math.Clamp(exp - span.StartExp, 0, span.EndExp - span.StartExp);
        return into.ToString(CultureInfo.InvariantCulture) + " / " + (span.EndExp - span.StartExp).ToString(CultureInfo.InvariantCulture) + " XP";
    }

    /// <summary>Minutes and seconds, each rounded down and at least two digits ("29:05" for 1745 s). Time past zero reads 00:00.</summary>
    public static string Countdown(float seconds)
    {
        double s = Math.Max(0.0, seconds);
        int minutes = (int)Math.Floor(s / 60.0);
        int rest = (int)Math.Floor(s - minutes * 60.0);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    void RefreshKestraBoxes(int count)
    {
        if (count < 0) return;
        if (count == 0)
        {
            KestraBoxShown = false;
            KestraBoxText = null;
            kestraBoxes?.SetActive(false);
            return;
        }

        KestraBoxShown = true;
        KestraBoxText = count.ToString(CultureInfo.InvariantCulture) + (count == 1 ? " KESTRA BOX" : " KESTRA BOXES");
        if (kestraBoxes is null) return;
        kestraBoxes.SetActive(true);
        SetText(kestraBoxes.GetInChildren<UIText>(includeInactive: true), KestraBoxText);
    }

    static void SetText(UIText? target, string text)
    {
        if (target != null) target.Text = text;
    }

    // ---- Equip operations of the locker ---------------------------------------------------------------

    /// <summary>Equips a body item: its number goes into the record at once, the text goes to the server as given ("007").</summary>
    public void SetBody(string id) => Equip(ItemType.Body, id);

    public void SetMisc(string id) => Equip(ItemType.Misc, id);

    public void SetParachute(string id) => Equip(ItemType.Parachute, id);

    public void SetEmote(string id) => Equip(ItemType.Emote, id);

    /// <summary>Equips an item of a kind as the four Set operations do; the sequence ends with the server's answer (null when nothing was sent).</summary>
    public Sequence? Equip(ItemType kind, string id)
    {
        if (ItemIds.Parse(id) is not { } value || value < 0)
        {
            Log.Error($"Set{kind}: \"{id}\" is not an item identifier.");
            return null;
        }

        switch (kind)
        {
            case ItemType.Body: PlayerInfo.currentBody = value; break;
            case ItemType.Misc: PlayerInfo.currentMisc = value; break;
            case ItemType.Parachute: PlayerInfo.currentParachute = value; break;
            default: PlayerInfo.currentEmote = value; break;
        }

        // The record keeps the local choice whatever the server says, until the next profile load.
        if (Server is { } server) return StartSequence(server.Equip(kind, id).Run());
        Log.Error($"Set{kind}: this client has no game-server connection.");
        return null;
    }

    // ---- Profile and lives ----------------------------------------------------------------------------

    /// <summary>
    /// Fills the record from a profile answer; the four owned lists are replaced whole and the lives stay.
    /// Owned body and misc items take name and tier colour from the catalogue entry with the same identifier
    /// (the last one when several match), parachutes and emotes an empty name and white.
    /// </summary>
    public void ApplyProfile(ProfileAnswer answer)
    {
        var info = PlayerInfo;
        info.username = answer.Username;
        info.coins = answer.Coins;
        info.bodyItems = answer.BodyItems.Select(id =>
            allBodyItems.LastOrDefault(c => c.body_id == id) is { } c
                ? new BodyItem(id, c.body_name, c.body_tier)
                : new BodyItem(id, "", Color.White)).ToList();
        info.miscItems = answer.MiscItems.Select(id =>
            allMiscItems.LastOrDefault(c => c.misc_id == id) is { } c
                ? new MiscItem(id, c.misc_name, c.misc_tier)
                : new MiscItem(id, "", Color.White)).ToList();
        info.currentBody = answer.CurrentBody;
        info.currentMisc = answer.CurrentMisc;
        info.level = answer.Level;
        info.exp = answer.Exp;
        info.parachuteItems = answer.ParachuteItems.Select(id => new ParachuteItem(id, "", Color.White)).ToList();
        info.emoteItems = answer.EmoteItems.Select(id => new EmoteItem(id, "", Color.White)).ToList();
        info.currentParachute = answer.CurrentParachute;
        info.currentEmote = answer.CurrentEmote;
        info.kestra_boxes = answer.KestraBoxes;
    }

    /// <summary>Reads a profile answer into the record; an answer that breaks the format is logged and leaves the record as it was.</summary>
    public bool DeserializePlayerInfo(string body)
    {
        if (!AnswerParsers.TryParseProfile(body, out var answer, out var problem))
        {
            Log.Error($"The profile answer was refused: {problem}");
            return false;
        }
        ApplyProfile(answer!);
        return true;
    }

    /// <summary>Loads the profile again (after a purchase or a box opening); a failure leaves the record as it was.</summary>
    public IEnumerator<Wait> ReloadProfile()
    {
        if (Server is not { } server)
        {
            Log.Error("The profile cannot be loaded: this client has no game-server connection.");
            yield break;
        }
        var call = server.GetPlayerInfo();
        yield return call.Send(this);
        if (call.Succeeded) ApplyProfile(call.Result);
    }

    /// <summary>Starts the lives request; without a stored user name there is nothing to ask.</summary>
    public Sequence StartLivesRequest()
    {
        LivesRequestsStarted++;
        return StartSequence(GetLivesHTTPRequest());
    }

    /// <summary>Asks for the lives and the time to the next one; a failure leaves both as they were.</summary>
    public IEnumerator<Wait> GetLivesHTTPRequest()
    {
        if (Client.Prefs.GetString(PreferenceKeys.Username).Length == 0) yield break;
        if (Server is not { } server)
        {
            Log.Error("The lives cannot be loaded: this client has no game-server connection.");
            yield break;
        }
        var call = server.GetLives();
        yield return call.Send(this);
        if (!call.Succeeded) yield break;
        // A negative count counts as none.
        PlayerInfo.lives = Math.Max(0, call.Result.Lives);
        PlayerInfo.secondsToNextLive = call.Result.SecondsToNextLive;
    }
}
