using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Match;

// The way out of a match that the pause menu offers.
public sealed partial class GameManager
{
    /// <summary>Leaves the match's room; what follows the leave (the way back to the lobby) is the room-left handling's.</summary>
    public void LeaveMatch() => Client.Services.Find<NetworkRoom>()?.Client.LeaveRoom();
}
