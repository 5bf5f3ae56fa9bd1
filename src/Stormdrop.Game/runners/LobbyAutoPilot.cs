using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Lobby.Boxes;
using Stormdrop.Game.Lobby.Shop;
using Stormdrop.Game.Match;
using Stormdrop.Game.Services;

namespace Stormdrop.Game.Runners;

/// <summary>What the lobby of a client is set to, from the command line.</summary>
public sealed class LobbySettings
{
    /// <summary>How long a master client waits for more players; null keeps the lobby's own value.</summary>
    public float? MaxWaitTime { get; init; }
}

/// <summary>
/// Plays the whole loop without a person, with the same controls a person uses: signs in (or signs up when
/// the account does not exist, or a fresh name when none is given), closes the notices, opens any kestra box and buys the cheapest offer it can pay for, presses Play, leaves
/// the finished match through its score screen, and after <see cref="Matches"/> matches quits in the lobby.
/// The match itself is played by <see cref="AutoPilot"/>.
/// </summary>
public sealed class LobbyAutoPilot : IFrameHook
{
    readonly GameClient _game;
    string _user;
    readonly string _password;
    int _signUpTries;
    string _scene = "";
    int _signInTries;
    bool _signingUp;
    bool _endReported;
    float _cooldown;
    int _boxesOpened;
    ItemBoxController? _crate;
    bool _shopDone;
    ItemShopItemController? _buying;
    readonly HashSet<ItemShopItemController> _tried = new();
    float _shopWait;

    /// <param name="seed">The run's --seed, if any: a made-up account name is then the seed's. Its password never
    /// is (a seed is no secret); should the name be taken on the server, the pilot signs up under a fresh one.</param>
    /// <param name="giveUpSeconds">How long the game server or the room server may stay unreachable before the pilot gives up.</param>
    /// <param name="clock">Seconds for the back-off; the game's time unless given (a headless run passes the wall clock).</param>
    public LobbyAutoPilot(GameClient game, string? user, string? password, int matches, int? seed = null,
        double giveUpSeconds = RetryBackoff.DefaultGiveUp, Func<double>? clock = null)
    {
        _userGiven = user != null;
        _game = game;
        Matches = matches;
        clock ??= () => game.Time.Time;
        _server = LobbyRetry.For(game, clock, giveUpSeconds).Backoff;
        _rooms = new RetryBackoff(clock, giveUpSeconds);
        // A fresh name for a run without one: unique enough that two runs on one server do not meet.
        _user = (user ?? "PILOT" + MadeUpNames.Hex(seed, "pilot", 8)).ToUpperInvariant();
        _password = password ?? "autoplay-" + Guid.NewGuid().ToString("N")[..12];
        game.AddFrameHook(this);
    }

    /// <summary>Matches to play before quitting.</summary>
    public int Matches { get; }

    public int MatchesPlayed { get; private set; }

    /// <summary>Coins the shop purchases of this pilot cost.</summary>
    public int CoinsSpent { get; private set; }

    /// <summary>Kestra boxes this pilot opened.</summary>
    public int BoxesOpened { get; private set; }

    /// <summary>The loop has run its matches and is back in the lobby with the profile loaded.</summary>
    public bool Done { get; private set; }

    /// <summary>Why the pilot stopped trying (and quit): a server unreachable for the give-up time, or a refused account.</summary>
    public string? GaveUp { get; private set; }

    /// <summary>The pilot waits out a pause before its next attempt: a headless run need not spin meanwhile.</summary>
    public bool Waiting => (_server.Failing && !_server.Due) || _rooms.Failing;

    // The game server (sign-in, sign-up, the profile: the lobby's own retry) and the room server fail and recover apart.
    readonly RetryBackoff _server;
    readonly RetryBackoff _rooms;
    bool _serverFailureNoted;
    double _matchStartTime;
    long _matchStartFrame;
    System.Diagnostics.Stopwatch? _matchWall;
    readonly bool _userGiven;
    bool _freshNameTried;
    string? _roomProblemNoted;

    /// <summary>Called with the one-line summary of each match when it ends for this client.</summary>
    public event Action<string>? MatchEnded;

    void IFrameHook.BeforePhysics()
    {
        var scene = _game.Scene;
        if (scene.Name != _scene)
        {
            if (_scene == MatchScene.Name && scene.Name == LobbyScene.Name) MatchesPlayed++;
            if (scene.Name == MatchScene.Name) (_matchStartTime, _matchStartFrame, _matchWall) = (_game.Time.Time, _game.Time.FrameCount, System.Diagnostics.Stopwatch.StartNew());
            _scene = scene.Name;
            _endReported = false;
            _cooldown = 0.5f;
            _boxesOpened = 0;
            _shopDone = false;
            _buying = null;
            _tried.Clear();
            _shopWait = 5f;
            _serverFailureNoted = false;
        }
        _cooldown -= _game.Time.DeltaTime;
        if (CloseAdvertisement() || _cooldown > 0f) return;
        if (scene.Name == LobbyScene.Name) Lobby(scene);
        else if (scene.Name == MatchScene.Name) AfterMatch(scene);
    }

    /// <summary>An interstitial is closed after a look at it; a rewarded video is watched to its end and then closed.</summary>
    bool CloseAdvertisement()
    {
        if (_game.Services.Find<IAdvertisingService>() is not HouseAdvertising { Showing: { } ad })
        {
            _adSeen = 0f;
            return false;
        }
        _adSeen += _game.Time.DeltaTime;
        if ((!ad.IsVideo && _adSeen > AdLook) || ad.RewardEarned)
        {
            ad.Close();
            _cooldown = 0.3f;
        }
        return true;
    }

    /// <summary>Seconds the autopilot looks at an interstitial before closing it, as a person would.</summary>
    public const float AdLook = 1.5f;
    float _adSeen;
    float _noticeSeen;

    void Click(Scene scene, string name)
    {
        if (scene.Find(name)?.Get<UIButton>() is { Interactable: true } button)
        {
            button.Click();
            _cooldown = 0.3f;
        }
    }

    void Lobby(Scene scene)
    {
        var nc = scene.Find(ObjectNames.MainCamera)?.Get<NetworkConnect>();
        if (nc == null || GaveUp != null) return;
        foreach (var popup in new[] { "PasswordSuccess", "PasswordFailed", "Tutorial" })
            scene.Find(popup)?.SetActive(false);
        if (GiveUpIfTooLong()) return;
        // Counted before the menu shows too: the lobby shows it only once the room server is reached, so a room server
        // that is gone when the lobby starts (or comes back after a match) would otherwise be waited for forever.
        RoomProblem(nc);

        // The profile did not load (the game server is down, or went down during a match): the CONNECTION PROBLEM
        // panel presses TRY AGAIN itself after each pause, on the same back-off the pilot gives up by.
        if (nc.connection is { ActiveSelf: true }) return;

        if (nc.signIn is { ActiveInHierarchy: true } && !_signingUp)
        {
            if (_signInTries > 0 && nc.signInReason is { } reason && reason.Object.ActiveSelf)
            {
                if (Transient(reason.Text))
                {
                    if (!WaitAfter(reason.Text)) return;
                }
                else
                {
                    // The account does not exist yet (or the name is free): make it.
                    _signingUp = true;
                    Click(scene, "ShowSignUp");
                    return;
                }
            }
            if (_signInTries > 3 && !_server.Failing) return;
            nc.username_signin!.Text = _user;
            nc.password_signin!.Text = _password;
            _signInTries++;
            Click(scene, "SignInButton");
            _cooldown = 1f;
            return;
        }
        if (nc.signUp is { ActiveInHierarchy: true })
        {
            if (_signUpTries > 0 && nc.signUpReason is { Object.ActiveSelf: true } refused)
            {
                if (Transient(refused.Text))
                {
                    if (!WaitAfter(refused.Text)) return;
                }
                else if (_userGiven || _freshNameTried)
                {
                    Stop($"the game server refused the account {_user}: {refused.Text} Name another with --user and --password.");
                    return;
                }
                else
                {
                    // Refused, most likely because the seed's name belongs to an account of an earlier run: a fresh name.
                    _user = "PILOT" + MadeUpNames.Hex(null, "pilot", 8);
                    _freshNameTried = true;
                }
            }
            _signUpTries++;
            nc.username_signup!.Text = _user;
            nc.password_signup!.Text = _password;
            nc.email_signup!.Text = _user.ToLowerInvariant() + "@stormdrop.invalid";
            Click(scene, "SignUpButton");
            _cooldown = 1f;
            return;
        }

        if (!nc.MainMenuShown) return;
        _server.Succeeded();
        if (nc.gameStarted || nc.isInRoom) return;
        if (MatchesPlayed < Matches && BeforePlay(scene, nc)) return;
        if (nc.PlayMenuObject is not { ActiveInHierarchy: true }) return;
        if (MatchesPlayed >= Matches)
        {
            if (LobbyEvents.For(_game).Visits > MatchesPlayed && !Done)
            {
                Done = true;
                _game.Screen.Quit();
            }
            return;
        }
        if (nc.pi is { PlayerInfo.lives: <= 0 })
        {
            // Out of lives: a video for a life, as a person would.
            if (scene.Find(ObjectNames.RewardedAds)?.Get<RewardedAds>() is { IsLoaded: true } ads) ads.UserChoseToWatchAd();
            return;
        }
        Click(scene, "PlayButton");
    }

    /// <summary>A refusal that may pass: the server unreachable, busy, or asking for a pause.</summary>
    static bool Transient(string reason) =>
        reason == FormAnswers.Unreachable || reason == FormAnswers.TooManyTries || reason.StartsWith("The game server answered", StringComparison.Ordinal);

    /// <summary>Notes a failed post once and says whether its pause is over, so that the form may be sent again.</summary>
    bool WaitAfter(string reason)
    {
        if (!_serverFailureNoted)
        {
            _server.Failed(reason);
            _serverFailureNoted = true;
        }
        if (!_server.Due) return false;
        _serverFailureNoted = false;
        return true;
    }

    /// <summary>The room server's retries are the lobby's own; the pilot only counts how long they have gone on.</summary>
    void RoomProblem(NetworkConnect nc)
    {
        string? problem = nc.RoomConnectionProblem;
        if (problem == null)
        {
            if (nc.connectedToServer) _rooms.Succeeded();
            _roomProblemNoted = null;
            return;
        }
        if (problem == _roomProblemNoted) return;
        _roomProblemNoted = problem;
        _rooms.Failed(problem);
    }

    bool GiveUpIfTooLong()
    {
        foreach (var (backoff, what) in new[] { (_server, "game server"), (_rooms, "room server") })
            if (backoff.GaveUp)
            {
                Stop(string.Create(CultureInfo.InvariantCulture,
                    $"the {what} could not be reached for {backoff.FailingFor:0} s ({backoff.Failures} tries; last: {backoff.Reason}) Start it, or check --server and --room."));
                return true;
            }
        return false;
    }

    void Stop(string reason)
    {
        GaveUp = reason;
        _game.Screen.Quit();
    }

    /// <summary>
    /// Before Play, as a person with something to spend would: every kestra box is opened and closed, then the
    /// cheapest offer the coins pay for is bought. True while there is still something to do.
    /// </summary>
    bool BeforePlay(Scene scene, NetworkConnect nc)
    {
        if (nc.OpenCrate is { IsDestroyed: false } crate)
        {
            if (crate != _crate)
            {
                _crate = crate;
                BoxesOpened++;
                _boxesOpened++;
            }
            if (crate.CurrentStage == ItemBoxController.Stage.WaitingForTouch)
            {
                _game.Input.Tap(Key.Enter);
                _cooldown = 0.3f;
            }
            return true;
        }
        if (_crate is { IsDestroyed: true })
        {
            // A moment's pause after the crate, as a person would take; its profile reload is waited for below.
            _crate = null;
            _cooldown = 0.5f;
            return true;
        }
        if (scene.FindIncludingInactive("MenuTabs")?.Get<LobbyManager>() is not { } tabs) return false;
        // The counts below are read from the profile the server answered last: a reload still on its way (after a
        // box or a purchase) is waited for, however long the server takes, and until its answer is read.
        if (nc.ProfileReloading || _game.Services.Find<Server.GameServerConnection>() is { InFlight: > 0 }) return true;
        // A few boxes a visit at most, so that a server that keeps the count cannot hold the pilot here.
        if (nc.pi is { PlayerInfo.kestra_boxes: > 0 } && _boxesOpened < 5)
        {
            tabs.SelectMenu3();
            Click(scene, "OpenBox");
            _cooldown = 0.3f;
            return true;
        }
        if (!_shopDone) return Shop(scene, nc, tabs);
        if (tabs.selectedMenu != LobbyMenus.PlayTab)
        {
            tabs.SelectMenu0();
            _cooldown = 0.3f;
            return true;
        }
        return false;
    }

    bool Shop(Scene scene, NetworkConnect nc, LobbyManager tabs)
    {
        var purchase = scene.FindIncludingInactive("ConfirmPurchase")?.Get<ItemShopPurchaseController>();
        if (_buying is { } tile)
        {
            if (purchase == null || purchase.Purchasing is { IsDone: false } || purchase.Object.ActiveSelf && purchase.ItemShopPopupFailed is not { ActiveSelf: true })
                return true;
            bool bought = purchase.LastBought is { } offer && offer.id == tile.id && offer.type == tile.type;
            if (bought) CoinsSpent += int.Parse(tile.price, CultureInfo.InvariantCulture);
            purchase.ItemShopPopup?.SetActive(false);
            purchase.ItemShopPopupFailed?.SetActive(false);
            purchase.Object.SetActive(false);
            // A refused offer (owned since, say, from a box) leaves the others to try.
            _tried.Add(tile);
            _buying = null;
            _shopDone = bought;
            return true;
        }
        if (tabs.selectedMenu != LobbyMenus.ShopTab)
        {
            tabs.SelectMenu2();
            _cooldown = 0.3f;
            return true;
        }
        _shopWait -= _game.Time.DeltaTime;
        var tiles = scene.FindAll<ItemShopItemController>().ToList();
        if (tiles.Count == 0 || tiles.Any(t => !t.HasOffer))
        {
            // Offers that never come are no reason to stay.
            if (_shopWait <= 0f) _shopDone = true;
            return true;
        }
        int coins = nc.pi?.PlayerInfo.coins ?? 0;
        var choice = tiles.Where(t => !_tried.Contains(t) && t.BuyButton is { Interactable: true } && int.TryParse(t.price, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= coins)
            .OrderBy(t => int.Parse(t.price, CultureInfo.InvariantCulture)).FirstOrDefault();
        if (choice == null)
        {
            _shopDone = true;
            return true;
        }
        choice.CameraTransformer();
        choice.BuyButton!.Click();
        Click(scene, "Buy");
        _buying = choice;
        _cooldown = 0.5f;
        return true;
    }

    void AfterMatch(Scene scene)
    {
        var gm = scene.FindIncludingInactive(ObjectNames.GameManager)?.Get<GameManager>();
        if (gm == null) return;
        if (gm.gameEnded && !_endReported)
        {
            _endReported = true;
            // Counted from the match's start, not the process's: the lobby came before it.
            MatchEnded?.Invoke(MatchReport.Summary(_game, _game.Time.FrameCount - _matchStartFrame, _matchWall?.Elapsed.TotalSeconds ?? 0,
                _game.Time.Time - _matchStartTime));
        }
        if (gm.levelUpObject is { ActiveSelf: true } || gm.unlockedObject is { ActiveSelf: true })
        {
            // A notice is read for a moment, as a person would, then closed with C.
            _noticeSeen += _game.Time.DeltaTime;
            if (_noticeSeen < AdLook) return;
            _noticeSeen = 0f;
            _game.Input.Tap(Key.C);
            _cooldown = 0.3f;
            return;
        }
        if (gm.ScoreShown)
        {
            Click(scene, "ReturnToLobby");
            return;
        }
        if (!gm.gameEnded && scene.Find(ObjectNames.LeaveGame) is { ActiveInHierarchy: true }) Click(scene, ObjectNames.LeaveGame);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"lobby autopilot {_user}: {MatchesPlayed}/{Matches}");
}
