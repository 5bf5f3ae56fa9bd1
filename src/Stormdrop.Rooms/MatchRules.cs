using Stormdrop.Shared;

namespace Stormdrop.Rooms;

/// <summary>The match's rules for a room hub, from the contract the game and the room server share.</summary>
public static class MatchRules
{
    /// <summary>The hub's options with the match's rules: who may make which call, and the bounds on damage.</summary>
    public static HubOptions WithMatchRules(this HubOptions options) => options with
    {
        MasterOnlyCalls = MatchCalls.MasterOnly,
        OwnerOnlyCalls = MatchCalls.OwnerOnly,
        DamageCalls = MatchCalls.Damage,
        MaxHitDamage = WeaponFacts.MaxHitDamage,
        DamagePerSecond = WeaponFacts.MaxDamagePerSecond,
    };
}
