using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The line under the waiting status: how long until the match starts with the players in the room. Only the first
/// player of a room (the master client) runs the wait; the others are told that the match starts when it ends.
/// </summary>
public sealed class WaitCountdown : Behaviour
{
    public const string StartsIn = "The match starts in ";
    public const string OthersText = "The match starts when the room fills or its first player's wait ends";

    public NetworkConnect? nc;
    public UIText? text;
    int _shown = -1;

    protected override void LateUpdate()
    {
        if (nc == null || text == null) return;
        var room = nc.Room;
        bool waiting = nc.isInRoom && !nc.gameStarted && room is { InRoom: true };
        if (!waiting)
        {
            if (text.Text.Length > 0) text.Text = "";
            _shown = -1;
            return;
        }
        if (!room!.IsMasterClient)
        {
            text.Text = OthersText;
            _shown = -1;
            return;
        }
        int seconds = Math.Max(0, (int)MathF.Ceiling(nc.waitTimer));
        if (seconds == _shown) return;
        _shown = seconds;
        text.Text = StartsIn + seconds.ToString(CultureInfo.InvariantCulture) + " s";
    }
}
