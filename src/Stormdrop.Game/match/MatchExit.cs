using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Match;

/// <summary>
/// The ways out of a match: leaving from the pause menu, after an elimination or from the score, and the lobby loaded
/// once the room is left.
/// </summary>
public sealed class MatchExit
{
    readonly GameManager _match;
    bool _leftRoomHandled;
    NetworkRoom? _leftFrom;

    internal MatchExit(GameManager match) => _match = match;

    /// <summary>Leaves the match's room; what follows the leave (the way back to the lobby) is the room-left handling's.</summary>
    internal void LeaveMatch()
    {
        if (LeaveLostRoom()) return;
        _match.Client.Services.Find<NetworkRoom>()?.Client.LeaveRoom();
    }

    /// <summary>
    /// Out of a room whose connection is lost, leaving cannot wait for the room to confirm it: the way back is given
    /// up and the lobby loads at once. Returns whether it did.
    /// </summary>
    bool LeaveLostRoom()
    {
        if (_match.Client.Services.Find<NetworkRoom>() is not { Stranded: true }) return false;
        if (_match.Scene.FindFirst<ReconnectController>() is { } reconnect) reconnect.Leave();
        return true;
    }

    /// <summary>
    /// The way out after an elimination: the match is over for this player, so the score of what they did is
    /// counted and reported first; the score screen's return control then leaves.
    /// </summary>
    internal void LeaveAfterElimination()
    {
        var match = _match;
        // The winner's figure leads to the score by itself; the score must not open under it.
        if (match.EndFigureShowing) return;
        if (match.Scoring.Started)
        {
            LeaveToLobby();
            return;
        }
        match.gameEnded = true;
        if (match.Ending.MainCamera is { } cam) cam.Blur = true;
        match.UICanvas?.Transform.Find(ObjectNames.LeaveGame)?.Object.SetActive(false);
        match.StartShowScore();
    }

    /// <summary>Leaves the room once the return is allowed; the room-left event then loads the lobby.</summary>
    internal void LeaveToLobby()
    {
        if (!_match.canReturnToLobby || LeaveLostRoom()) return;
        _match.Room.Client.LeaveRoom();
    }

    internal void SubscribeRoomLeft()
    {
        _leftFrom = _match.Room;
        _leftFrom.Client.LeftRoom += OnLeftRoom;
    }

    internal void UnsubscribeRoomLeft()
    {
        if (_leftFrom != null) _leftFrom.Client.LeftRoom -= OnLeftRoom;
        _leftFrom = null;
    }

    /// <summary>The next match starts without the dead mark; the lobby loads through the room service.</summary>
    void OnLeftRoom()
    {
        // A host that leaves is done: it has no lobby to go back to.
        if (_leftRoomHandled || _leftFrom == null || _match.IsHost) return;
        _leftRoomHandled = true;
        _leftFrom.Client.RemoveProperty(PlayerProps.IsDead);
        _leftFrom.LoadLevel(GameManager.LobbyScene);
    }
}
