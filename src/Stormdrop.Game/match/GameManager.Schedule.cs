using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

// The bots' spawn schedule, which the master client runs and a new master client takes over.
public sealed partial class GameManager
{
    /// <summary>
    /// Plans the bots still to come: as many as fill the match's participants beside the players and the bots already
    /// in the scene, each spawned at a random moment of what is left of the spawn window. The first master plans the
    /// whole window; a client that becomes master during the window resumes the schedule for the rest of it.
    /// </summary>
    void PlanBots(NetworkRoom room)
    {
        int present = Scene.FindAllWithTag("PlayerAI").Count;
        spawnedAICount = Math.Max(spawnedAICount, present);
        // Players who left the match had their places: bots do not take them.
        int toCome = Math.Max(0, Participants - room.Players.Count - _playersGone - spawnedAICount);
        // The countdowns run from the jump on; a window partly gone leaves only its rest, and one gone leaves nothing.
        float window = BotSpawnWindow;
        if (canJump) window = (float)(startAfterTime - 0.5 + BotSpawnWindow - room.Time);
        if (window <= 0f) toCome = 0;
        AICountdowns.Clear();
        for (int i = 0; i < toCome; i++) AICountdowns.Add(Client.Random.Range(0f, window));
        AICount = spawnedAICount + toCome;
    }

    int _playersGone;

    void OnPlayerGone(RoomPlayer player) => _playersGone++;

    void OnMasterSwitched(RoomPlayer master)
    {
        if (!master.IsLocal || gameEnded) return;
        var room = Room;
        Client.Log.Message("This client is the match's master now: it takes over the bots' schedule.");
        PlanBots(room);
    }
}
