using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Stormdrop.GameServer.Data;

/// <summary>Ready when a connection to the database opens and answers a trivial query.</summary>
sealed class DatabaseHealthCheck(GameDatabase database) : IHealthCheck
{
    public const string ReadyTag = "ready";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await using var connection = await database.OpenAsync(cancellationToken);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            await command.ExecuteScalarAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            // The reason goes to the log, not to whoever asks.
            return HealthCheckResult.Unhealthy("database unreachable", e);
        }
    }
}
