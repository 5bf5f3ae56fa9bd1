using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Platform;

/// <summary>What the lobby of a client is set to, from the command line.</summary>
public sealed class LobbySettings
{
    /// <summary>How long a master client waits for more players; null keeps the lobby's own value.</summary>
    public float? MaxWaitTime { get; init; }
}

/// <summary>
/// Plays the whole loop without a person, with the same controls a person uses: signs in (or signs up when
/// the account does not exist, or a fresh name when none is given), closes the notices, presses Play, leaves
/// the finished match through its score screen, and after <see cref="Matches"/> matches quits in the lobby.
/// The match itself is played by <see cref="AutoPilot"/>.
/// </summary>
public sealed class LobbyAutoPilot : IFrameHook
{
    readonly GameClient _game;
    readonly string _user;
    readonly string _password;
    string _scene = "";
    int _signInTries;
    bool _signingUp;
    bool _endReported;
    float _cooldown;

    public LobbyAutoPilot(GameClient game, string? user, string? password, int matches)
    {
        _game = game;
        Matches = matches;
        // A fresh name for a run without one: unique enough that two runs on one server do not meet.
        _user = (user ?? "PILOT" + Guid.NewGuid().ToString("N")[..8]).ToUpperInvariant();
        _password = password ?? "autoplay-" + Guid.NewGuid().ToString("N")[..12];
        game.AddFrameHook(this);
    }

    /// <summary>Matches to play before quitting.</summary>
    public int Matches { get; }

    public int MatchesPlayed { get; private set; }

    /// <summary>The loop has run its matches and is back in the lobby with the profile loaded.</summary>
    public bool Done { get; private set; }

    /// <summary>Called with the one-line summary of each match when it ends for this client.</summary>
    public event Action<string>? MatchEnded;

    void IFrameHook.BeforePhysics()
    {
        var scene = _game.Scene;
        if (scene.Name != _scene)
        {
            if (_scene == MatchScene.Name && scene.Name == LobbyScene.Name) MatchesPlayed++;
            _scene = scene.Name;
            _endReported = false;
            _cooldown = 0.5f;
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
        var nc = scene.Find("Main Camera")?.Get<NetworkConnect>();
        if (nc == null) return;
        foreach (var popup in new[] { "PasswordSuccess", "PasswordFailed", "Tutorial", "Connection" })
            scene.Find(popup)?.SetActive(false);

        if (nc.signIn is { ActiveInHierarchy: true } && !_signingUp)
        {
            if (_signInTries > 0 && nc.signInReason is { } reason && reason.Object.ActiveSelf)
            {
                // The account does not exist yet (or the name is free): make it.
                _signingUp = true;
                Click(scene, "ShowSignUp");
                return;
            }
            if (_signInTries > 3) return;
            nc.username_signin!.Text = _user;
            nc.password_signin!.Text = _password;
            _signInTries++;
            Click(scene, "SignInButton");
            _cooldown = 1f;
            return;
        }
        if (nc.signUp is { ActiveInHierarchy: true })
        {
            nc.username_signup!.Text = _user;
            nc.password_signup!.Text = _password;
            nc.email_signup!.Text = _user.ToLowerInvariant() + "@stormdrop.invalid";
            Click(scene, "SignUpButton");
            _cooldown = 1f;
            return;
        }

        if (!nc.MainMenuShown || nc.gameStarted || nc.isInRoom || nc.PlayMenuObject is not { ActiveInHierarchy: true }) return;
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
            if (scene.Find("RewardedAds")?.Get<RewardedAds>() is { IsLoaded: true } ads) ads.UserChoseToWatchAd();
            return;
        }
        Click(scene, "PlayButton");
    }

    void AfterMatch(Scene scene)
    {
        var gm = scene.FindIncludingInactive("GameManager")?.Get<GameManager>();
        if (gm == null) return;
        if (gm.gameEnded && !_endReported)
        {
            _endReported = true;
            MatchEnded?.Invoke(MatchReport.Summary(_game, _game.Time.FrameCount, 0));
        }
        if (gm.levelUpObject is { ActiveSelf: true } || gm.unlockedObject is { ActiveSelf: true })
        {
            _game.Input.Tap(Key.C);
            _cooldown = 0.3f;
            return;
        }
        if (gm.ScoreShown)
        {
            Click(scene, "ReturnToLobby");
            return;
        }
        if (!gm.gameEnded && scene.Find("LeaveGame") is { ActiveInHierarchy: true }) Click(scene, "LeaveGame");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"lobby autopilot {_user}: {MatchesPlayed}/{Matches}");
}
