namespace Stormdrop.Shared;

/// <summary>
/// The rules the client, the game server and the room server must agree on, kept once here: a copy on each
/// side could drift and the two would then disagree about coins, lives, boxes or who may meet in a room.
/// </summary>
public static class GameRules
{
    /// <summary>Coins a completed share earns (once a day); the game server grants exactly this many for a share.</summary>
    public const int ShareReward = 500;

    /// <summary>Seconds until the next life is refilled when the lives are below the maximum.</summary>
    public const int LifeRefillSeconds = 1800;

    /// <summary>Participants in a full match, bots included.</summary>
    public const int MaxParticipants = 20;

    /// <summary>Seconds from the master client's first frame of a match to its start (the countdown before the jump).</summary>
    public const double StartCountdownSeconds = 10;

    /// <summary>The version text clients must share to meet in a room.</summary>
    public const string VersionText = "1.0";

    /// <summary>A level-up to an even level earns a kestra box.</summary>
    public static bool LevelEarnsBox(int level) => level % 2 == 0;
}
