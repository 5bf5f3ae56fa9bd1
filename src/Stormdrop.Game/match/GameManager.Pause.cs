using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Match;

// The way out of a match that the pause menu offers.
public sealed partial class GameManager
{
    /// <summary>Leaves the match's room; what follows the leave (the way back to the lobby) is the room-left handling's.</summary>
    public void LeaveMatch()
    {
        if (LeaveLostRoom()) return;
        Client.Services.Find<NetworkRoom>()?.Client.LeaveRoom();
    }

    /// <summary>
    /// Out of a room whose connection is lost, leaving cannot wait for the room to confirm it: the way back is given
    /// up and the lobby loads at once. Returns whether it did.
    /// </summary>
    bool LeaveLostRoom()
    {
        if (Client.Services.Find<NetworkRoom>() is not { Stranded: true }) return false;
        if (Scene.FindFirst<ReconnectController>() is { } reconnect) reconnect.Leave();
        return true;
    }
}
