using Stormdrop.Shared;

namespace Stormdrop.Game.Replication;

/// <summary>Names of the remote calls a match exchanges; arguments travel in the handlers' parameter order.</summary>
public static class Calls
{
    // The calls the room hub rules on take their names from the shared contract.
    public const string LoadLevel = MatchCalls.LoadLevel;
    public const string SetStartAfterTime = MatchCalls.SetStartAfterTime;
    public const string SetItemPickUps = MatchCalls.SetItemPickUps;
    public const string SetZonePosition = MatchCalls.SetZonePosition;
    public const string CreateShootIndicator = "CreateShootIndicator";
    public const string ReduceHealth = MatchCalls.ReduceHealth;
    public const string ReduceHealthAI = MatchCalls.ReduceHealthAI;
    public const string MedKit = "MedKit";
    public const string IncreaseShield = "IncreaseShield";
    public const string ShieldCell = "ShieldCell";
    public const string DestroyItemPickUp = "DestroyItemPickUp";
    public const string SpawnWeapon = MatchCalls.SpawnWeapon;
    public const string Die = MatchCalls.Die;
    public const string DieAI = MatchCalls.DieAI;
    public const string AddKillInfo = "AddKillInfo";
    /// <summary>A match host's decision of the end: the winner's name (empty for none) and the placements.</summary>
    public const string MatchResult = MatchCalls.MatchResult;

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
