using Stormdrop.Rooms.Wire;

namespace Stormdrop.Rooms.Hub;

/// <summary>
/// The bounds on the damage a player reports, for the calls the game names (<see cref="HubOptions.DamageCalls"/>, the
/// damage their first argument): a hit is at most the largest of any weapon, and a shooter deals no more a second
/// than the fastest weapon can, with a burst of a few hits on top. A hit a peer reports on a view it owns (what it
/// suffered itself, or for the master client a hit among its bots on its scene view) is its own affair and not bounded.
/// A hit on a view that does not exist yet is refused: kept, it would land the moment its character appears.
/// </summary>
sealed class DamageCheck
{
    readonly HubOptions _options;
    readonly CallNameSet _calls;

    public DamageCheck(HubOptions options)
    {
        _options = options;
        _calls = new CallNameSet(options.DamageCalls);
    }

    public bool IsOn => !_calls.IsEmpty;

    /// <summary>Null when the call may pass; else why not (and the peer is marked for dropping when it keeps on).</summary>
    public string? Check(HubPeer peer, HubRoom room, int viewId, bool ownsView, double now, ReadOnlySpan<byte> name, ReadOnlySpan<byte> call)
    {
        if (ownsView || !_calls.Contains(name)) return null;
        // A character that is not in the room (still in the helicopter, or never made) takes no hit, not even later.
        if (!ViewIds.IsSceneView(viewId) && !room.Objects.ContainsKey(viewId)) return $"view {viewId} is not a character in play";
        if (WireCodec.Decode(call) is not CallMessage { Args: [int damage, ..] })
            return "its damage is not a whole number";
        if (damage < 0 || damage > _options.MaxHitDamage)
            return $"a hit of {damage} is outside 0 to {_options.MaxHitDamage}, the largest of any weapon";
        return peer.Budget.TakeDamage(peer, now, damage);
    }
}
