using System.Numerics;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>
/// The bots' spawn schedule of a match: the master client plans it, spawns each bot when its countdown runs out, and a
/// new master client takes it over for the rest of the spawn window.
/// </summary>
public sealed class BotSchedule
{
    readonly GameManager _match;
    int _playersGone;

    internal BotSchedule(GameManager match) => _match = match;

    /// <summary>The countdowns of the bots still to come, in seconds from the jump.</summary>
    public List<float> Countdowns { get; } = new();

    /// <summary>Bots spawned (or found in the scene) so far.</summary>
    public int Spawned { get; set; }

    /// <summary>Bots this match has, spawned and still to come.</summary>
    public int Planned { get; set; }

    /// <summary>
    /// Plans the bots still to come: as many as fill the match's participants beside the players and the bots already
    /// in the scene, each spawned at a random moment of what is left of the spawn window. The first master plans the
    /// whole window; a client that becomes master during the window resumes the schedule for the rest of it.
    /// </summary>
    internal void Plan(NetworkRoom room)
    {
        var match = _match;
        int present = match.Scene.FindAllWithTag(Tags.PlayerAI).Count;
        Spawned = Math.Max(Spawned, present);
        // Players who left the match had their places: bots do not take them.
        int toCome = Math.Max(0, match.Participants - room.Players.Count - _playersGone - Spawned);
        // The countdowns run from the jump on; a window partly gone leaves only its rest, and one gone leaves nothing.
        float window = GameManager.BotSpawnWindow;
        if (match.canJump) window = (float)(match.startAfterTime - 0.5 + GameManager.BotSpawnWindow - room.Time);
        if (window <= 0f) toCome = 0;
        Countdowns.Clear();
        for (int i = 0; i < toCome; i++) Countdowns.Add(match.Client.Random.Range(0f, window));
        Planned = Spawned + toCome;
    }

    internal void OnPlayerGone(RoomPlayer player) => _playersGone++;

    internal void OnMasterSwitched(RoomPlayer master)
    {
        if (!master.IsLocal || _match.gameEnded) return;
        var room = _match.Room;
        _match.Client.Log.Message("This client is the match's master now: it takes over the bots' schedule.");
        Plan(room);
    }

    /// <summary>Counts the countdowns down and spawns the bots whose time has come, under the helicopter.</summary>
    internal void SpawnDue(float dt)
    {
        var match = _match;
        var helicopter = match.Scene.Find(ObjectNames.Helicopter);
        for (int i = 0; i < Countdowns.Count; i++)
        {
            Countdowns[i] -= dt;
            if (Countdowns[i] >= 0) continue;
            // Players who joined after the plan take the places of bots still to come: never more than the
            // match's participants.
            if (match.Room.Players.Count + Spawned >= match.Participants)
            {
                Countdowns.Clear();
                Planned = Spawned;
                return;
            }
            var at = (helicopter?.Transform.Position ?? Vector3.Zero) - match.Transform.Up * GameManager.SpawnDepth;
            var bot = match.Room.InstantiateSceneObject(NetworkResources.PlayerAI, at, Quaternion.Identity);
            if (bot != null) bot.Name = "[BOT]" + GameManager.Num(Spawned);
            Spawned++;
            // The entry that moves into the freed place is counted down from the next frame on.
            Countdowns.RemoveAt(i);
        }
    }

    /// <summary>
    /// Bots not spawned yet: they are participants who outlast a player who falls early. The master client knows its
    /// countdowns; another client knows that the master fills the room during the spawn window.
    /// </summary>
    internal int StillToCome()
    {
        var match = _match;
        var room = match.Room;
        if (room.IsMasterClient) return Countdowns.Count;
        if (match.startAfterTimeIsSet && room.Time >= match.startAfterTime + GameManager.BotSpawnWindow + GameManager.BotSpawnGrace) return 0;
        int bots = 0;
        foreach (var bot in match.Scene.WithTag(Tags.PlayerAI))
            if (bot.Get<Bots.PlayerControllerAI>() != null) bots++;
        return Math.Max(0, match.Participants - room.Players.Count - bots);
    }
}
