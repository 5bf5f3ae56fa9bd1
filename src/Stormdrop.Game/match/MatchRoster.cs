using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Match;

/// <summary>Who is still in the match on this client: room players without the dead mark and living bots.</summary>
public sealed class MatchRoster
{
    readonly GameManager _match;

    internal MatchRoster(GameManager match) => _match = match;

    Scene Scene => _match.Scene;

    /// <summary>Living participants: players without the dead mark, and bots that are alive.</summary>
    public int PeopleAliveCount()
    {
        int count = 0;
        var players = _match.Room.Players;
        for (int i = 0; i < players.Count; i++)
            if (!IsOut(players[i])) count++;
        return count + LivingBots.Count(Scene);
    }

    /// <summary>
    /// Whether a participant of this name is alive on this client: a room player without the dead mark, or a bot
    /// whose vitals say alive. An unknown name is not alive.
    /// </summary>
    public bool IsParticipantAlive(string name)
    {
        if (name.Length == 0) return false;
        foreach (var p in _match.Room.Players)
            if (p.NickName == name) return !IsOut(p);
        var o = Scene.Find(name);
        if (o == null) return false;
        return CharacterVitals.IsAlive(o);
    }

    /// <summary>
    /// Whether a room player is out of the match: it has the dead mark, or its connection is lost and its character,
    /// standing in its kept place, was killed meanwhile (it takes the mark itself when it comes back).
    /// </summary>
    public bool IsOut(RoomPlayer p) =>
        p.HasProperty(PlayerProps.IsDead) || (p.IsAway && Scene.Find(p.NickName)?.Get<PlayerController>() is { _isAlive: false });

    public bool AnyBotAlive() => LivingBot() != null;

    /// <summary>The first living bot in the scene's tag order, or null.</summary>
    public SceneObject? LivingBot() => LivingBots.First(Scene);
}
