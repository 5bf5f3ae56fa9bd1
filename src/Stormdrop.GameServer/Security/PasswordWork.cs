namespace Stormdrop.GameServer.Security;

/// <summary>
/// Runs password hashing on the thread pool with a bounded number at a time, so that a flood of guesses waits in a
/// queue of its own instead of occupying every thread that other requests need.
/// </summary>
sealed class PasswordWork(int concurrency) : IDisposable
{
    readonly SemaphoreSlim slots = new(Math.Max(1, concurrency));

    public Task<string> HashAsync(string password) => RunAsync(() => PasswordHasher.Hash(password));

    public Task<bool> VerifyAsync(string password, string stored) => RunAsync(() => PasswordHasher.Verify(password, stored));

    /// <summary>Checks the password, and when it matches a hash of fewer rounds than today's, also makes today's hash of it.</summary>
    public Task<(bool Matches, string? Upgraded)> VerifyAndUpgradeAsync(string password, string stored) => RunAsync(() =>
    {
        if (!PasswordHasher.Verify(password, stored))
        {
            return (false, (string?)null);
        }

        return (true, PasswordHasher.NeedsUpgrade(stored) ? PasswordHasher.Hash(password) : null);
    });

    public Task SpendVerifyTimeAsync(string password) => RunAsync(() =>
    {
        PasswordHasher.SpendVerifyTime(password);
        return true;
    });

    async Task<T> RunAsync<T>(Func<T> work)
    {
        await slots.WaitAsync();
        try
        {
            return await Task.Run(work);
        }
        finally
        {
            slots.Release();
        }
    }

    public void Dispose() => slots.Dispose();
}
