using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Match;

/// <summary>The score screen of this client's match, and the progression it stores and reports.</summary>
public sealed class ScoreScreen
{
    readonly GameManager _match;
    bool _started;

    internal ScoreScreen(GameManager match) => _match = match;

    GameClient Client => _match.Client;

    /// <summary>The score parts of this client's match, known once the score screen has started.</summary>
    public MatchScoreParts? Score { get; private set; }

    /// <summary>The score screen has run to its end and the return is open.</summary>
    public bool Shown { get; private set; }

    /// <summary>The score screen has started (it runs once per match).</summary>
    public bool Started => _started;

    static string Num(int v) => GameManager.Num(v);

    /// <summary>Whether the level now stored is even: a level-up to it earns a kestra box.</summary>
    public bool CheckForKestraBox() => GameRules.LevelEarnsBox(Client.Prefs.GetInt(PreferenceKeys.Level));

    public IEnumerator<Wait> ShowScore()
    {
        if (_started) yield break;
        _started = true;
        var match = _match;
        var scene = match.Scene;
        var score = match.score;
        var prefs = Client.Prefs;
        int currentLevel = Math.Max(1, prefs.GetInt(PreferenceKeys.Level));
        match.canReturnToLobby = false;
        ShowBadge(match.currentLevelImage, currentLevel - 1);
        ShowBadge(match.nextLevelImage, currentLevel);

        var parts = MatchScore.Score(match.isWinner, match.secondsSurvived, match.kills, match.damageDone);
        Score = parts;
        int total = parts.Total;
        int coins = parts.Coins;
        var log = Client.Log;
        log.Message(Num(parts.Win));
        log.Message(Num(parts.Survival));
        log.Message(Num(parts.Kills));
        log.Message(Num(parts.Damage));
        log.Message(Num(total));

        if (scene.Find(ObjectNames.MainCamera)?.Get<Camera>() is { } main) main.Blur = true;
        scene.Find(ObjectNames.Fader)?.Get<Fader>()?.FadeInHalf();
        // The score has its own return control; the one an elimination left on the match screen would show behind it.
        match.UICanvas?.Transform.Find(ObjectNames.LeaveGame)?.Object.SetActive(false);
        score?.SetActive(true);
        if (score?.Transform.FindDeep(GameManager.StandingObject)?.Object.Get<UIText>() is { } standing) standing.Text = match.StandingText;
        bool levelUp = false;
        int currentExp = prefs.GetInt(PreferenceKeys.Exp);
        var labels = new (string Name, int Value)[]
        {
            ("Won Match Value", parts.Win), ("Time Survided Value", parts.Survival), ("Kills Value", parts.Kills),
            ("Damage Done Value", parts.Damage), ("Coins Value", coins),
        }.Select(l => (Text: score?.Transform.FindDeep(l.Name)?.Object.Get<UIText>(), l.Value)).ToList();
        // At the end of the table there is no next level: the level stays and the bar stays full.
        bool lastLevel = currentLevel >= LevelCurve.MaxLevel || currentLevel > match.levelExperiences.Count - 1;
        var L = Entry(currentLevel - 1);
        float span = L is null ? 1f : (L.endExp - L.startExp) + GameManager.LevelBarEpsilon;
        var bar = scene.Find("ProgressValue")?.Get<UIImage>();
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
            ShowBadge(match.currentLevelImage, currentLevel);
            ShowBadge(match.nextLevelImage, currentLevel + 1);
            float fill = (currentExp + total - N.startExp) / ((N.endExp - N.startExp) + GameManager.LevelBarEpsilon);
            if (bar != null) bar.FillAmount = fill;
            prefs.SetFloat(PreferenceKeys.Progress, fill);
            match.levelUpObject?.SetActive(true);
            ShowBadge(match.levelUpImage, currentLevel);
        }
        else levelUp = false;
        prefs.SetInt(PreferenceKeys.Exp, currentExp + total);

        bool box = levelUp && CheckForKestraBox();
        Report(coins, box);

        while (match.levelUpObject is { ActiveSelf: true })
        {
            if (NoticeDismissed()) match.levelUpObject.SetActive(false);
            else yield return Wait.NextFrame;
        }
        if (box)
        {
            match.unlockedObject?.SetActive(true);
            yield return Wait.Seconds(1f);
        }
        while (match.unlockedObject is { ActiveSelf: true })
        {
            if (NoticeDismissed()) match.unlockedObject.SetActive(false);
            else yield return Wait.NextFrame;
        }
        match.canReturnToLobby = true;
        if (scene.Find("ReturnToLobby")?.Get<UIButton>() is { } ret) ret.Interactable = true;
        Shown = true;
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

    LevelExperience? Entry(int index) =>
        index >= 0 && index < _match.levelExperiences.Count ? _match.levelExperiences[index] : null;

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
    internal void Report(int totalCoins, bool kestraBox)
    {
        var prefs = Client.Prefs;
        var report = PendingReport.For(Client);
        report.Keep(new PendingReport.Report(prefs.GetInt(PreferenceKeys.Level), prefs.GetInt(PreferenceKeys.Exp), totalCoins, kestraBox));
        report.Send();
    }
}
