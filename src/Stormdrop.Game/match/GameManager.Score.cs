using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Match;

/// <summary>The score screen, the progression it stores and reports, and the way back to the lobby.</summary>
public sealed partial class GameManager
{
    public const string LobbyScene = "LobbyV2";
    public const float LevelBarEpsilon = 0.0001f;

    /// <summary>The score parts of this client's match, known once the score screen has started.</summary>
    public MatchScoreParts? Score { get; private set; }

    /// <summary>The score screen has run to its end and the return is open.</summary>
    public bool ScoreShown { get; private set; }

    bool _scoreStarted;
    bool _leftRoomHandled;
    NetworkRoom? _leftFrom;

    /// <summary>Whether the level now stored is even: a level-up to it earns a kestra box.</summary>
    public bool CheckForKestraBox() => GameRules.LevelEarnsBox(Client.Prefs.GetInt(PreferenceKeys.Level));

    public void StartShowScore()
    {
        if (_scoreStarted) return;
        StartSequence(ShowScore());
    }

    /// <summary>
    /// The way out after an elimination: the match is over for this player, so the score of what they did is
    /// counted and reported first; the score screen's return control then leaves.
    /// </summary>
    public void LeaveAfterElimination()
    {
        // The winner's figure leads to the score by itself; the score must not open under it.
        if (EndFigureShowing) return;
        if (_scoreStarted)
        {
            LeaveToLobby();
            return;
        }
        gameEnded = true;
        if (MainCamera is { } cam) cam.Blur = true;
        UICanvas?.Transform.Find("LeaveGame")?.Object.SetActive(false);
        StartShowScore();
    }

    public IEnumerator<Wait> ShowScore()
    {
        if (_scoreStarted) yield break;
        _scoreStarted = true;
        var prefs = Client.Prefs;
        int currentLevel = Math.Max(1, prefs.GetInt(PreferenceKeys.Level));
        canReturnToLobby = false;
        ShowBadge(currentLevelImage, currentLevel - 1);
        ShowBadge(nextLevelImage, currentLevel);

        var parts = MatchScore.Score(isWinner, secondsSurvived, kills, damageDone);
        Score = parts;
        int total = parts.Total;
        int coins = parts.Coins;
        Log.Message(Num(parts.Win));
        Log.Message(Num(parts.Survival));
        Log.Message(Num(parts.Kills));
        Log.Message(Num(parts.Damage));
        Log.Message(Num(total));

        if (Scene.Find("Main Camera")?.Get<Camera>() is { } main) main.Blur = true;
        Scene.Find("Fader")?.Get<Fader>()?.FadeInHalf();
        // The score has its own return control; the one an elimination left on the match screen would show behind it.
        UICanvas?.Transform.Find("LeaveGame")?.Object.SetActive(false);
        score?.SetActive(true);
        if (score?.Transform.FindDeep(StandingObject)?.Object.Get<UIText>() is { } standing) standing.Text = StandingText;
        bool levelUp = false;
        int currentExp = prefs.GetInt(PreferenceKeys.Exp);
        var labels = new (string Name, int Value)[]
        {
            ("Won Match Value", parts.Win), ("Time Survided Value", parts.Survival), ("Kills Value", parts.Kills),
            ("Damage Done Value", parts.Damage), ("Coins Value", coins),
        }.Select(l => (Text: score?.Transform.FindDeep(l.Name)?.Object.Get<UIText>(), l.Value)).ToList();
        // At the end of the table there is no next level: the level stays and the bar stays full.
        bool lastLevel = currentLevel >= LevelCurve.MaxLevel || currentLevel > levelExperiences.Count - 1;
        var L = Entry(currentLevel - 1);
        float span = L is null ? 1f : (L.endExp - L.startExp) + LevelBarEpsilon;
        var bar = Scene.Find("ProgressValue")?.Get<UIImage>();
        for (float t = 0; t < 1.2f; t += Client.Time.DeltaTime / 2f)
        {
            float k = Math.Min(t, 1f);
            foreach (var (text, value) in labels)
                if (text != null) text.Text = "+" + Num((int)Math.Round(value * k, MidpointRounding.ToEven));
            if (L != null)
            {
                if (!lastLevel && total + currentExp >= L.endExp) levelUp = true;
                float target = lastLevel ? 1f : (total + currentExp - L.startExp) / span;
                prefs.SetFloat(PreferenceKeys.Progress, target);
                float from = lastLevel ? 1f : (currentExp - L.startExp) / span;
                if (bar != null) bar.FillAmount = from + (target - from) * k;
            }
            yield return Wait.NextFrame;
        }

        if (levelUp && Entry(currentLevel) is { } N)
        {
            prefs.SetInt(PreferenceKeys.Level, currentLevel + 1);
            ShowBadge(currentLevelImage, currentLevel);
            ShowBadge(nextLevelImage, currentLevel + 1);
            float fill = (currentExp + total - N.startExp) / ((N.endExp - N.startExp) + LevelBarEpsilon);
            if (bar != null) bar.FillAmount = fill;
            prefs.SetFloat(PreferenceKeys.Progress, fill);
            levelUpObject?.SetActive(true);
            ShowBadge(levelUpImage, currentLevel);
        }
        else levelUp = false;
        prefs.SetInt(PreferenceKeys.Exp, currentExp + total);

        bool box = levelUp && CheckForKestraBox();
        UpdatePlayerInfoHTTPRequest(coins, box);

        while (levelUpObject is { ActiveSelf: true })
        {
            if (NoticeDismissed()) levelUpObject.SetActive(false);
            else yield return Wait.NextFrame;
        }
        if (box)
        {
            unlockedObject?.SetActive(true);
            yield return Wait.Seconds(1f);
        }
        while (unlockedObject is { ActiveSelf: true })
        {
            if (NoticeDismissed()) unlockedObject.SetActive(false);
            else yield return Wait.NextFrame;
        }
        canReturnToLobby = true;
        if (Scene.Find("ReturnToLobby")?.Get<UIButton>() is { } ret) ret.Interactable = true;
        ScoreShown = true;
    }

    /// <summary>A finger touching the screen, a click, or the C key closes a notice.</summary>
    bool NoticeDismissed()
    {
        var input = Client.Input;
        if (input.WasPressed(Key.C) || input.PointerPressed) return true;
        foreach (var touch in input.Touches)
            if (touch.Phase == TouchPhase.Began) return true;
        return false;
    }

    LevelExperience? Entry(int index) => index >= 0 && index < levelExperiences.Count ? levelExperiences[index] : null;

    /// <summary>A level badge: the entry's sprite and its level number on the first text under the image.</summary>
    void ShowBadge(UIImage? image, int index)
    {
        if (image == null || Entry(index) is not { } entry) return;
        if (image.Object.GetInChildren<UIText>(includeInactive: true) is { } label) label.Text = Num(entry.level);
    }

    /// <summary>
    /// Reports the stored level and experience and this match's coins. The report is kept in the profile folder
    /// until the server answers it, and the kestra box is asked for once the server has taken the report.
    /// </summary>
    public void UpdatePlayerInfoHTTPRequest(int totalCoins, bool kestraBox = false)
    {
        var prefs = Client.Prefs;
        var report = PendingReport.For(Client);
        report.Keep(new PendingReport.Report(prefs.GetInt(PreferenceKeys.Level), prefs.GetInt(PreferenceKeys.Exp), totalCoins, kestraBox));
        report.Send();
    }

    /// <summary>Leaves the room once the return is allowed; the room-left event then loads the lobby.</summary>
    public void LeaveToLobby()
    {
        if (!canReturnToLobby || LeaveLostRoom()) return;
        Room.Client.LeaveRoom();
    }

    void SubscribeRoomLeft()
    {
        _leftFrom = Room;
        _leftFrom.Client.LeftRoom += OnLeftRoom;
    }

    void UnsubscribeRoomLeft()
    {
        if (_leftFrom != null) _leftFrom.Client.LeftRoom -= OnLeftRoom;
        _leftFrom = null;
    }

    /// <summary>The next match starts without the dead mark; the lobby loads through the room service.</summary>
    void OnLeftRoom()
    {
        // A host that leaves is done: it has no lobby to go back to.
        if (_leftRoomHandled || _leftFrom == null || IsHost) return;
        _leftRoomHandled = true;
        _leftFrom.Client.RemoveProperty(PlayerProps.IsDead);
        _leftFrom.LoadLevel(LobbyScene);
    }
}
