using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Match;

// Deaths that no participant caused, and who may still be credited with one.
public sealed partial class GameManager
{
    /// <summary>The banner of a death in the sea.</summary>
    public const string DrownedBanner = "YOU DROWNED!";

    /// <summary>
    /// The elimination screen of a death in the sea: there is no killer to show, so the figure is the player's
    /// own, in their own items.
    /// </summary>
    public IEnumerator<Wait> KilledByCause(string banner)
    {
        var me = Room.LocalPlayer;
        return Elimination(banner, PropInt(me, PlayerProps.Misc) ?? 0, PropInt(me, PlayerProps.Body) ?? 0, "000");
    }

    /// <summary>
    /// Whether a participant of this name is alive on this client: a room player without the dead mark, or a bot
    /// whose vitals say alive. An unknown name is not alive.
    /// </summary>
    public bool IsParticipantAlive(string name)
    {
        if (name.Length == 0) return false;
        foreach (var p in Room.Players)
            if (p.NickName == name) return !IsOut(p);
        var o = Scene.Find(name);
        if (o == null) return false;
        return CharacterVitals.IsAlive(o);
    }

    /// <summary>
    /// Whether a room player is out of the match: it has the dead mark, or its connection is lost and its character,
    /// standing in its kept place, was killed meanwhile (it takes the mark itself when it comes back).
    /// </summary>
    public bool IsOut(Rooms.RoomPlayer p) =>
        p.HasProperty(PlayerProps.IsDead) || (p.IsAway && Scene.Find(p.NickName)?.Get<PlayerController>() is { _isAlive: false });

    /// <summary>
    /// Who is credited with a death: the last attacker, unless the storm dealt the last damage and that attacker
    /// is gone by then; an empty name means nobody, the storm.
    /// </summary>
    public string CreditedKiller(string lastHit, bool stormDealtLast) =>
        stormDealtLast && !IsParticipantAlive(lastHit) ? "" : lastHit;
}
