using Stormdrop.Game.Bots;

namespace Stormdrop.Game.Match;

// What the match screen counts.
public sealed partial class GameManager
{
    /// <summary>
    /// The participant count shown on the match screen: the living, and the bots still to come, so that a room
    /// that is going to be filled shows its full count from the start.
    /// </summary>
    public int AliveShown() => PeopleAliveCount() + BotsToCome();

    /// <summary>
    /// Bots not spawned yet. The master client knows its countdowns; any other client only knows that the master
    /// fills the room to the full count during the spawn window, and counts the bots it has seen so far.
    /// </summary>
    public int BotsToCome()
    {
        var room = Room;
        if (room.IsMasterClient) return AICountdowns.Count;
        if (startAfterTimeIsSet && room.Time >= startAfterTime + BotSpawnWindow + BotSpawnGrace) return 0;
        int bots = 0;
        foreach (var bot in Scene.WithTag("PlayerAI"))
            if (bot.Get<PlayerControllerAI>() != null) bots++;
        return Math.Max(0, MaxParticipants - room.Players.Count - bots);
    }
}
