namespace Stormdrop.Shared;

/// <summary>What one match is worth: its four parts, their total and the coins it pays.</summary>
public readonly record struct MatchScoreParts(int Win, int Survival, int Kills, int Damage)
{
    public int Total => Win + Survival + Kills + Damage;
    public int Coins => MatchScore.CoinsFor(Total);
}

/// <summary>
/// The score of a match: 1000 for a win, 3 per second survived, 50 per kill and a quarter of the damage dealt,
/// each rounded to the nearest integer with halves to the even neighbour; one coin per 20 points. A server checks
/// a report against <see cref="MaxGain"/>, the most a match of a given length could have produced.
/// </summary>
public static class MatchScore
{
    public const int WinPoints = 1000;
    public const double PointsPerSecond = 3;
    public const int PointsPerKill = 50;
    public const double PointsPerDamage = 0.25;
    public const int PointsPerCoin = 20;

    /// <summary>Participants in a full match; a player has at most one fewer opponents.</summary>
    public const int MaxParticipants = GameRules.MaxParticipants;
    /// <summary>The most damage one participant can take: full health and a full shield.</summary>
    public const int MaxDamagePerParticipant = 200;

    /// <summary>
    /// How far a player's claimed experience may lie from what its match host's record gives: the two measure the time
    /// survived on their own clocks, a message's travel apart (about two seconds at most, 6 points), and each rounds
    /// its own parts.
    /// </summary>
    public const int ClaimTolerance = 10;

    public static MatchScoreParts Score(bool isWinner, double secondsSurvived, int kills, int damageDone) => new(
        isWinner ? WinPoints : 0,
        (int)Math.Round(secondsSurvived * PointsPerSecond, MidpointRounding.ToEven),
        kills * PointsPerKill,
        (int)Math.Round(damageDone * PointsPerDamage, MidpointRounding.ToEven));

    public static int CoinsFor(int total) => total / PointsPerCoin;

    /// <summary>The health a participant starts with; a kill takes at least this much damage from full health.</summary>
    public const int ParticipantHealth = 100;

    /// <summary>
    /// Seconds after a life is used in which no experience can be earned: the start countdown runs
    /// (<see cref="GameRules.StartCountdownSeconds"/>) and the jump opens half a second before its end. One second is left
    /// for a message's travel, since a client that hears the start late uses its life late.
    /// </summary>
    public const double SecondsBeforePlay = GameRules.StartCountdownSeconds - 0.5 - 1;

    /// <summary>The fewest seconds a kill takes: a participant's full health dealt by the fastest weapon.</summary>
    public static double FastestKillSeconds { get; } = ParticipantHealth / WeaponFacts.MaxDamagePerSecond;

    /// <summary>
    /// The most experience a match open for <paramref name="secondsOpen"/> could give: a win (when
    /// <paramref name="withWin"/>, and only once the match has been in play), survival for the whole time in play, an opponent killed as often as the fastest kill
    /// allows and at most every opponent (all but one without a win), and every opponent's full health and shield dealt as damage but no more than
    /// the fastest weapon deals in that time. The time in play is the time open less <see cref="SecondsBeforePlay"/>.
    /// </summary>
    public static long MaxGain(double secondsOpen, bool withWin = true)
    {
        int opponents = MaxParticipants - 1;
        double seconds = Math.Max(0, secondsOpen - SecondsBeforePlay);
        double survival = seconds * PointsPerSecond;
        // One who kills every opponent is the last one standing: a match without a win leaves one of them alive.
        long kills = Math.Min(withWin ? opponents : opponents - 1, (long)Math.Floor(seconds / FastestKillSeconds));
        // No weapon deals damage faster than the fastest one fires.
        double damage = Math.Min(opponents * MaxDamagePerParticipant, seconds * WeaponFacts.MaxDamagePerSecond);
        return (withWin && seconds > 0 ? WinPoints : 0) + (long)Math.Ceiling(survival) + kills * PointsPerKill + (long)Math.Ceiling(damage * PointsPerDamage);
    }
}
