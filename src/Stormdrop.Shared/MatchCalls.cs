using System.Collections.Frozen;

namespace Stormdrop.Shared;

/// <summary>
/// The match calls the room hub rules on, as the game sends them: who alone may make a call, and which calls report a
/// hit. The game's catalogue of calls takes these names from here, so the game and the room server cannot disagree.
/// </summary>
public static class MatchCalls
{
    public const string LoadLevel = "LoadLevel";
    public const string SetStartAfterTime = "SetStartAfterTime";
    public const string SetItemPickUps = "SetItemPickUps";
    public const string SetZonePosition = "SetZonePosition";
    public const string ReduceHealth = "ReduceHealth";
    public const string ReduceHealthAI = "ReduceHealthAI";
    public const string SpawnWeapon = "SpawnWeapon";
    public const string Die = "Die";
    public const string DieAI = "DieAI";
    /// <summary>A match host's decision of the end: the winner's name (empty for none) and the placements.</summary>
    public const string MatchResult = "MatchResult";

    /// <summary>
    /// The match controller's decisions that only the master client takes: the start, the loot layout, the storm
    /// centre, the scene load, the deaths of the bots it owns, and every weapon dropped on the ground. The room hub
    /// refuses them from anyone else.
    /// </summary>
    public static readonly IReadOnlySet<string> MasterOnly = new[]
    {
        LoadLevel, SetStartAfterTime, SetItemPickUps, SetZonePosition, DieAI, SpawnWeapon, MatchResult,
    }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Calls only the owner of the addressed view makes: a character announces its own death. The room hub
    /// refuses them from anyone else.</summary>
    public static readonly IReadOnlySet<string> OwnerOnly = new[] { Die }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>Calls that report a hit, their first argument its damage; the room hub bounds it by the weapons' fire.</summary>
    public static readonly IReadOnlySet<string> Damage = new[] { ReduceHealth, ReduceHealthAI }.ToFrozenSet(StringComparer.Ordinal);
}
