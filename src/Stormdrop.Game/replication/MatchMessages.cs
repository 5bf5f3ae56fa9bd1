using Stormdrop.Rooms;
using Stormdrop.Shared;

namespace Stormdrop.Game.Replication;

/// <summary>Names of the remote calls a match exchanges; arguments travel in the handlers' parameter order.</summary>
public static class Calls
{
    public const string LoadLevel = "LoadLevel";
    public const string SetStartAfterTime = "SetStartAfterTime";
    public const string SetItemPickUps = "SetItemPickUps";
    public const string SetZonePosition = "SetZonePosition";
    public const string CreateShootIndicator = "CreateShootIndicator";
    public const string ReduceHealth = "ReduceHealth";
    public const string ReduceHealthAI = "ReduceHealthAI";
    public const string MedKit = "MedKit";
    public const string IncreaseShield = "IncreaseShield";
    public const string ShieldCell = "ShieldCell";
    public const string DestroyItemPickUp = "DestroyItemPickUp";
    public const string SpawnWeapon = "SpawnWeapon";
    public const string Die = "Die";
    public const string DieAI = "DieAI";
    public const string AddKillInfo = "AddKillInfo";
    /// <summary>A match host's decision of the end: the winner's name (empty for none) and the placements.</summary>
    public const string MatchResult = "MatchResult";

    /// <summary>
    /// The match controller's decisions that only the master client takes: the start, the loot layout, the storm
    /// centre, the scene load, the deaths of the bots it owns, and every weapon dropped on the ground. The room hub refuses them from anyone else.
    /// </summary>
    public static readonly IReadOnlySet<string> MasterOnly = new HashSet<string>(StringComparer.Ordinal)
    {
        LoadLevel, SetStartAfterTime, SetItemPickUps, SetZonePosition, DieAI, SpawnWeapon, MatchResult,
    };

    /// <summary>Calls that report a hit, their first argument its damage; the room hub bounds it by the weapons' fire.</summary>
    public static readonly IReadOnlySet<string> Damage = new HashSet<string>(StringComparer.Ordinal) { ReduceHealth, ReduceHealthAI };

    /// <summary>The hub's options with the match's rules: who may make which call, and the bounds on damage.</summary>
    public static HubOptions WithMatchRules(this HubOptions options) => options with
    {
        MasterOnlyCalls = MasterOnly,
        OwnerOnlyCalls = OwnerOnly,
        DamageCalls = Damage,
        MaxHitDamage = WeaponFacts.MaxHitDamage,
        DamagePerSecond = WeaponFacts.MaxDamagePerSecond,
    };

    /// <summary>Calls only the owner of the addressed view makes: a character announces its own death. The room hub
    /// refuses them from anyone else.</summary>
    public static readonly IReadOnlySet<string> OwnerOnly = new HashSet<string>(StringComparer.Ordinal) { Die };

    /// <summary>The middle words of every kill-feed entry as sent.</summary>
    public const string KilledWord = " killed ";
    /// <summary>The victim text of a fall into the water.</summary>
    public const string Himself = "himself";
}

/// <summary>Keys of the player properties.</summary>
public static class PlayerProps
{
    public const string Body = "body";
    public const string Misc = "misc";
    public const string Parachute = "parachute";
    public const string Emote = "emote";
    /// <summary>Marks a dead player; readers look only at whether the key is present.</summary>
    public const string IsDead = "IsDead";
}

/// <summary>Resources that are network-instantiated, and the fixed view ids of scene views.</summary>
public static class NetworkResources
{
    public const string Player = "Player";
    public const string PlayerAI = "PlayerAI";

    /// <summary>The match controller's scene view.</summary>
    public const int GameManagerView = 1;
    /// <summary>The lobby controller's scene view.</summary>
    public const int LobbyView = 2;

    /// <summary>
    /// The version text clients must share to meet in a room: the game's version, ".", and the build index of
    /// the lobby scene they connect from (the lobby controller builds the same text).
    /// </summary>
    public const string GameVersion = GameRules.VersionText;
}
