using Stormdrop.Engine;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.Server;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's profile: the first load after sign-in (a report kept from a match goes first), the two shop offer
/// requests, and the reloads after a purchase, a box or an equip.
/// </summary>
public sealed class ProfileLoader
{
    readonly NetworkConnect _lobby;
    readonly List<Sequence> _reloads = new();

    internal ProfileLoader(NetworkConnect lobby) => _lobby = lobby;

    GameServerConnection? Server => _lobby.Client.Services.Find<GameServerConnection>();

    /// <summary>The lives request of the last profile load, while Play must wait for its answer.</summary>
    internal Sequence? LivesRequest { get; private set; }

    /// <summary>How many profile loads finished with a readable answer in this lobby visit.</summary>
    public int Loads { get; private set; }

    /// <summary>
    /// A profile reload has not yet read its answer into the profile. Its post may already be answered: the answer is
    /// read when the reload's sequence next runs, so a count read before that is the old one.
    /// </summary>
    public bool Reloading => _reloads.Exists(r => !r.IsDone);

    /// <summary>Runs after each reload that read a profile.</summary>
    public event Action? Reloaded;

    /// <summary>The profile load and the two offer requests, in this order; a report kept from a match goes first.</summary>
    internal void StartProfileAndOffers()
    {
        _lobby.StartSequence(SendPendingReportThenProfile());
        GetWeeklyItems();
        GetDailyItems();
    }

    IEnumerator<Wait> SendPendingReportThenProfile()
    {
        yield return Wait.For(PendingReport.For(_lobby.Client).Send());
        yield return Wait.For(GetPlayerInfo());
    }

    /// <summary>Loads the profile into the holder, then the lives, and reveals the main menu.</summary>
    internal Sequence GetPlayerInfo() => _lobby.StartSequence(GetPlayerInfoHTTPRequest());

    IEnumerator<Wait> GetPlayerInfoHTTPRequest()
    {
        var lobby = _lobby;
        var prefs = lobby.Client.Prefs;
        if (!prefs.HasKey(PreferenceKeys.Tutorial))
        {
            lobby.tutorial?.SetActive(true);
            prefs.SetInt(PreferenceKeys.Tutorial, 1);
        }
        lobby.ShowStatus(NetworkConnect.RetrievingPlayerInfo);
        if (Server is not { } server) yield break;
        var call = server.GetPlayerInfo();
        yield return call.Send(lobby);
        if (!call.Succeeded)
        {
            // The panel counts down to its next attempt (see ConnectionRetryCountdown).
            lobby.HideStatus();
            lobby.connection?.SetActive(true);
            yield break;
        }
        LobbyRetry.For(lobby.Client).Backoff.Succeeded();
        if (!Deserialize(call.Body)) yield break;
        Loads++;
        var lives = lobby.pi?.StartLivesRequest();
        LivesRequest = lives;
        lobby.canConnect = true;
        lobby.StartSequence(lobby.Animations.RevealMainMenu());
        if (lives != null) yield return Wait.For(lives);
        LobbyEvents.For(lobby.Client).ProfileLoaded(lobby);
    }

    /// <summary>Reads a profile answer into the holder, dresses the lobby character and stores the profile copies.</summary>
    internal bool Deserialize(string text)
    {
        var lobby = _lobby;
        lobby.pi ??= lobby.Scene.Find(PlayerInfoController.ObjectName)?.Get<PlayerInfoController>();
        var pi = lobby.pi;
        if (pi == null || !pi.DeserializePlayerInfo(text)) return false;
        var info = pi.PlayerInfo;
        if (info.currentBody >= 0 && info.currentBody < pi.allBodyItems.Count)
            ShowChild(lobby.bodyContainer, ItemIds.ToText(pi.allBodyItems[info.currentBody].body_id));
        if (info.currentMisc >= 0 && info.currentMisc < pi.allMiscItems.Count)
            ShowChild(lobby.headContainer, ItemIds.ToText(pi.allMiscItems[info.currentMisc].misc_id));
        PreferenceKeys.WriteProfileCopies(lobby.Client.Prefs, info);
        return true;
    }

    static void ShowChild(SceneObject? container, string name)
    {
        if (container == null) return;
        foreach (var child in container.Transform.Children)
            if (child.Object.Name == name) child.Object.SetActive(true);
    }

    internal void GetWeeklyItems()
    {
        if (Server is { } server) _lobby.StartSequence(GetOffers(server.GetWeeklyItems(), _lobby.weeklyItems));
    }

    internal void GetDailyItems()
    {
        if (Server is { } server) _lobby.StartSequence(GetOffers(server.GetDailyItems(), _lobby.dailyItems));
    }

    IEnumerator<Wait> GetOffers(ServerCall<List<ItemShopItem>> call, List<ItemShopItem> into)
    {
        yield return call.Send(_lobby);
        if (call.Succeeded) into.AddRange(call.Result);
    }

    /// <summary>
    /// Loads the profile again after a purchase, a box or an equip: the holder, the character's dress and the copies
    /// the match reads. A failure is logged and leaves the profile as it was.
    /// </summary>
    internal Sequence Reload()
    {
        var reload = _lobby.StartSequence(ReloadHTTPRequest());
        _reloads.RemoveAll(r => r.IsDone);
        if (!reload.IsDone) _reloads.Add(reload);
        return reload;
    }

    IEnumerator<Wait> ReloadHTTPRequest()
    {
        var log = _lobby.Client.Log;
        if (Server is not { } server)
        {
            log.Error("The profile cannot be loaded: this client has no game-server connection.");
            yield break;
        }
        var call = server.GetPlayerInfo();
        yield return call.Send(_lobby);
        if (!call.Succeeded)
        {
            log.Error(call.Error ?? "The profile load failed.");
            yield break;
        }
        if (Deserialize(call.Body)) Reloaded?.Invoke();
    }
}
