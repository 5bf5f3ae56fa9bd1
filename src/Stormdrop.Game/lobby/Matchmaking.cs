using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Server;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Lobby;

/// <summary>Matchmaking in the lobby: Play and cancel, the master's wait for players, and each client's match start.</summary>
public sealed class Matchmaking
{
    readonly NetworkConnect _lobby;
    Sequence? _startAnimation;
    bool _loadLevelSent;

    internal Matchmaking(NetworkConnect lobby) => _lobby = lobby;

    /// <summary>"LoadLevel" calls this client sent as its room's master: one per match.</summary>
    public int LoadLevelsSent { get; private set; }

    internal void StartGame()
    {
        var lobby = _lobby;
        // The menu shows before the lives answer: a Play pressed in between waits for it rather than finding none.
        if (lobby.Profile.LivesRequest is { IsDone: false } pending)
        {
            lobby.StartSequence(StartGameAfter(pending));
            return;
        }
        if (lobby.pi != null && lobby.pi.PlayerInfo.lives <= 0)
        {
            lobby.LifeContent?.SetActive(true);
            if (lobby.Object.Get<CameraShake>() is { } shake) StartShake(shake);
            lobby.Object.Get<AudioSource>()?.Play();
            return;
        }
        if (lobby.Room is not { } room || !room.Client.IsConnected)
        {
            lobby.Client.LoadScene(NetworkConnect.SceneName);
            return;
        }
        lobby.PlayMenuObject?.SetActive(false);
        lobby.lifeContent?.SetActive(false);
        lobby.cancelMatchmaking?.SetActive(true);
        _startAnimation = lobby.StartSequence(lobby.Animations.StartGameAnimation());
        lobby.ShowStatus(NetworkConnect.SearchingForGame);
        room.Client.JoinRandomRoom();
    }

    IEnumerator<Wait> StartGameAfter(Sequence lives)
    {
        yield return Wait.For(lives);
        StartGame();
    }

    static void StartShake(CameraShake shake)
    {
        shake.originalPos = shake.Transform.LocalPosition;
        shake.shakeDuration = 0.3f;
        shake.shake = true;
    }

    internal void OnJoinFailed(JoinFailure why, string text)
    {
        var lobby = _lobby;
        if (lobby.Room is not { } room) return;
        if (why == JoinFailure.NoOpenRoom)
        {
            lobby.ShowStatus(NetworkConnect.CreatingAGame);
            // Two players who search at the same moment both find no room; the hub's join-or-create lets the
            // second one join the room the first has just made instead of making another.
            room.Client.JoinRandomOrCreateRoom(NetworkConnect.MaxPlayers);
            return;
        }
        lobby.Client.Log.Error($"Could not join a room ({why}): {text}");
        lobby.ShowStatus("Could not join a game: " + text);
        ShowPlayAgain();
        lobby.StartSequence(lobby.Animations.CancelGameAnimation());
    }

    internal void OnJoinedRoom()
    {
        _lobby.isInRoom = true;
        _loadLevelSent = false;
    }

    internal void CancelMatchmaking()
    {
        var lobby = _lobby;
        // Once the start is handled the life is being used for this match; only a failed life use comes back.
        if (lobby.gameStarted) return;
        lobby.HideStatus();
        ShowPlayAgain();
        // The walk off would otherwise carry on past the walk back and leave the character away from its place.
        lobby.StopSequence(_startAnimation);
        lobby.StartSequence(lobby.Animations.CancelGameAnimation());
        lobby.Room?.Client.LeaveRoom();
        lobby.isInRoom = false;
    }

    internal void ShowPlayAgain()
    {
        _lobby.PlayMenuObject?.SetActive(true);
        _lobby.cancelMatchmaking?.SetActive(false);
    }

    internal void Update(float dt)
    {
        var lobby = _lobby;
        if (lobby.Room is not { } room) return;
        if (lobby.isInRoom && room.InRoom)
            lobby.ShowStatus("Waiting for players.. [" + room.Players.Count.ToString(CultureInfo.InvariantCulture) + "/" + NetworkConnect.MaxPlayers.ToString(CultureInfo.InvariantCulture) + "]");

        if (!room.IsMasterClient)
        {
            lobby.waitTimer = lobby.maxWaitTime;
            return;
        }
        int players = room.Players.Count;
        if (!_loadLevelSent && (players == NetworkConnect.MaxPlayers || (lobby.waitTimer < 0f && players >= 1)))
        {
            // Closed before the first call, so that nobody can find or join a match that is starting. Sent once per
            // room: every client acts on the first it hears, and the match takes a moment to load.
            _loadLevelSent = true;
            LoadLevelsSent++;
            room.Client.SetRoomFlags(open: false, visible: false);
            lobby.Object.Get<NetworkView>()?.RPC(Calls.LoadLevel, CallTarget.All);
        }
        lobby.waitTimer -= dt;
    }

    /// <summary>Every client acts on the first "LoadLevel" it hears: dress for the match, use a life, load the match.</summary>
    internal void LoadLevel()
    {
        var lobby = _lobby;
        var prefs = lobby.Client.Prefs;
        if (lobby.gameStarted || !prefs.HasKey(PreferenceKeys.CurrentBody) || !prefs.HasKey(PreferenceKeys.CurrentMisc)) return;
        if (lobby.Room is not { } room) return;
        room.Client.SetProperty(PlayerProps.Body, prefs.GetInt(PreferenceKeys.CurrentBody));
        room.Client.SetProperty(PlayerProps.Misc, prefs.GetInt(PreferenceKeys.CurrentMisc));
        room.Client.SetProperty(PlayerProps.Parachute, prefs.GetInt(PreferenceKeys.CurrentParachute));
        room.Client.SetProperty(PlayerProps.Emote, prefs.GetInt(PreferenceKeys.CurrentEmote));
        lobby.StartSequence(SetLivesHTTPRequest());
        lobby.gameStarted = true;
        lobby.cancelMatchmaking?.SetActive(false);
    }

    IEnumerator<Wait> SetLivesHTTPRequest()
    {
        var lobby = _lobby;
        if (lobby.Room is not { } room) yield break;
        // What the match sends from now on waits for the match scene, which is where it is meant to go.
        room.Client.IsMessageQueueRunning = false;
        if (lobby.Client.Services.Find<GameServerConnection>() is not { } server)
        {
            LifeUseFailed(room, "this client has no game server");
            yield break;
        }
        var call = server.SetLives(room.Client.RoomName);
        yield return call.Send(lobby);
        if (!call.Succeeded)
        {
            LifeUseFailed(room, call.Status == 409 ? "no lives left" : call.Error ?? "the game server did not answer");
            yield break;
        }
        lobby.Fader?.FadeInFull();
        yield return Wait.Seconds(1f);
        // A match outside its room would be a match alone with nobody to report to: the start is called off.
        if (!room.InRoom)
        {
            lobby.Fader?.FadeOutFull();
            LifeUseFailed(room, "the connection to the room was lost");
            yield break;
        }
        room.LoadLevel(NetworkConnect.MatchScene);
    }

    /// <summary>The match cannot start without a life: out of the closed room, and Play works again.</summary>
    void LifeUseFailed(NetworkRoom room, string reason)
    {
        var lobby = _lobby;
        room.Client.IsMessageQueueRunning = true;
        room.Client.LeaveRoom();
        lobby.gameStarted = false;
        lobby.isInRoom = false;
        lobby.ShowStatus("The match could not start: " + reason + ".");
        ShowPlayAgain();
        lobby.StartSequence(lobby.Animations.CancelGameAnimation());
    }
}
