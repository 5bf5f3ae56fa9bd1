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

    /// <summary>
    /// The most experience a match open for <paramref name="secondsOpen"/> could give: a win, survival for the whole
    /// time, every opponent killed, and every opponent's full health and shield dealt as damage, but no more damage
    /// than the fastest weapon deals in that time.
    /// </summary>
    public static long MaxGain(double secondsOpen)
    {
        int opponents = MaxParticipants - 1;
        double seconds = Math.Max(0, secondsOpen);
        double survival = seconds * PointsPerSecond;
        // No weapon deals damage faster than the fastest one fires.
        double damage = Math.Min(opponents * MaxDamagePerParticipant, seconds * WeaponFacts.MaxDamagePerSecond);
        return WinPoints + (long)Math.Ceiling(survival) + opponents * PointsPerKill + (long)Math.Ceiling(damage * PointsPerDamage);
    }
}
