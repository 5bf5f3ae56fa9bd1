using Stormdrop.GameServer.Data;

namespace Stormdrop.GameServer.Accounts;

/// <summary>
/// Lives come back one per refill interval until the cap. The row keeps the count and the moment the running
/// interval began, so the count is brought up to date whenever it is read, with no timer on the server.
/// </summary>
static class LivesRefill
{
    public static void Apply(AccountRow account, long nowMs, int maxLives, long intervalMs)
    {
        if (account.Lives >= maxLives || nowMs < account.LivesSinceMs)
        {
            // A full count has no running interval: it starts when a life is used. A clock that went
            // back restarts the interval rather than withholding lives for the difference.
            account.LivesSinceMs = nowMs;
            return;
        }

        var gained = (nowMs - account.LivesSinceMs) / intervalMs;
        if (account.Lives + gained >= maxLives)
        {
            account.Lives = maxLives;
            account.LivesSinceMs = nowMs;
        }
        else
        {
            account.Lives += (int)gained;
            account.LivesSinceMs += gained * intervalMs;
        }
    }

    /// <summary>Part of the running interval that has passed, 0 at full lives.</summary>
    public static double Fraction(AccountRow account, long nowMs, int maxLives, long intervalMs) =>
        account.Lives >= maxLives ? 0 : Math.Clamp((double)(nowMs - account.LivesSinceMs) / intervalMs, 0, 1);

    /// <summary><see cref="Apply(AccountRow, long, int, long)"/> with the server's cap and refill interval.</summary>
    public static void Apply(AccountRow account, long nowMs, GameServerOptions options) =>
        Apply(account, nowMs, options.MaxLives, IntervalMs(options));

    /// <summary><see cref="Fraction(AccountRow, long, int, long)"/> with the server's cap and refill interval.</summary>
    public static double Fraction(AccountRow account, long nowMs, GameServerOptions options) =>
        Fraction(account, nowMs, options.MaxLives, IntervalMs(options));

    static long IntervalMs(GameServerOptions options) => (long)options.LifeRefillInterval.TotalMilliseconds;
}
