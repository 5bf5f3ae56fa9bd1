using System.Globalization;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>
/// The end of the match for this client: decided here from who is left, or taken from the match host's decision, and
/// the end sequence started once with its winner.
/// </summary>
public sealed class WinDecision
{
    readonly GameManager _match;

    internal WinDecision(GameManager match) => _match = match;

    /// <summary>A match host has been this room's master during this match: the end is the host's to decide.</summary>
    public bool Hosted { get; internal set; }

    /// <summary>The winner the host named (empty for none); null until its decision has arrived.</summary>
    public string? HostWinner { get; private set; }

    /// <summary>The placements the host named, best first.</summary>
    public IReadOnlyList<(int Placement, string Name)> HostPlacements { get; private set; } = [];

    /// <summary>The winners whose end sequence this client started, in order; empty until the match is decided.</summary>
    public List<RoomPlayer?> EndedWith { get; } = new();

    /// <summary>Decides, for this client, whether the match is over and who won.</summary>
    internal void CheckForWin()
    {
        var match = _match;
        var bots = match.Bots;
        if (bots.Spawned != bots.Planned) return;
        var room = match.Room;
        // The host decides for everyone, and a client cut off from its hosted room has no say at all; only a room whose
        // host has gone goes back to each client deciding for itself.
        if (Hosted && (room.Client.MasterIsHost || !room.InRoom)) return;
        // Only the master client counts its bots in; another client cannot tell that bots are still to come,
        // so while the room is not full it waits until the spawn window has passed on the shared clock.
        if (bots.Planned == 0 && room.Players.Count < match.Participants && match.startAfterTimeIsSet &&
            room.Time < match.startAfterTime + GameManager.BotSpawnWindow + GameManager.BotSpawnGrace) return;
        var roster = match.Roster;
        var local = room.LocalPlayer;
        bool localAlive = match.myPlayer?.Get<PlayerController>() is { _isAlive: true };
        // Indexed walks: this runs every frame, and a foreach over the read-only list would box its enumerator.
        var players = room.Players;
        if (localAlive)
        {
            for (int i = 0; i < players.Count; i++)
                if (players[i] != local && !roster.IsOut(players[i])) return;
            if (roster.AnyBotAlive()) return;
            match.gameEnded = true;
            match.isWinner = true;
            StartGameEnded(local);
            return;
        }

        int count = 0;
        string? candidate = null;
        bool humanAlive = false;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == local || roster.IsOut(p)) continue;
            count++;
            candidate = p.NickName;
            humanAlive = true;
        }
        int livingBots = LivingBots.Count(match.Scene);
        count += livingBots;
        if (livingBots > 0) humanAlive = false;
        if (count > 1) return;
        match.gameEnded = true;
        if (humanAlive)
        {
            foreach (var p in room.Players)
                if (p.NickName == candidate) StartGameEnded(p);
        }
        else StartGameEnded(null);
    }

    /// <summary>
    /// The host's decision of the end, the same on every client: the winner, when it is this client's player, is this
    /// client's win; otherwise the end sequence shows the winning player, or no winner for a bot or nobody.
    /// </summary>
    internal void MatchResult(string winner, string placements)
    {
        if (HostWinner != null) return;
        HostWinner = winner;
        var list = new List<(int, string)>();
        foreach (var line in placements.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split(' ', 2);
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int place)) list.Add((place, parts[1]));
        }
        HostPlacements = list;
        var match = _match;
        if (match.IsHost || match.gameEnded) return;
        match.gameEnded = true;
        var room = match.Room;
        var local = room.LocalPlayer;
        // The host's word stands even against this client's own screen: a death it showed a moment after the host
        // decided came too late, and the game server pays the host's record.
        if (local != null && winner.Length > 0 && local.NickName == winner)
        {
            match.isWinner = true;
            StartGameEnded(local);
            return;
        }
        bool shown = false;
        foreach (var p in room.Players)
        {
            if (winner.Length == 0 || p.NickName != winner || p == local) continue;
            shown = true;
            StartGameEnded(p);
        }
        if (!shown) StartGameEnded(null);
    }

    void StartGameEnded(RoomPlayer? winner)
    {
        EndedWith.Add(winner);
        _match.StartSequence(_match.Ending.GameEnded(winner));
    }
}
