using Stormdrop.GameServer.Catalogue;

namespace Stormdrop.GameServer;

/// <summary>Settings of one game server instance.</summary>
public sealed class GameServerOptions
{
    /// <summary>Where Kestrel listens. Port 0 picks a free port; the host reports the one it got in <see cref="GameServerHost.RootUrl"/>.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>
    /// A SQLite file path, or a PostgreSQL connection string (recognised by "Host=" or a postgres:// URL).
    /// Null means the default SQLite file in the user's data folder.
    /// </summary>
    public string? Database { get; init; }

    public int StartingCoins { get; init; } = 1000;

    public int MaxLives { get; init; } = 3;

    public TimeSpan LifeRefillInterval { get; init; } = TimeSpan.FromSeconds(1800);

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Largest coin amount one addiap request may grant.</summary>
    public int MaxCoinGrant { get; init; } = 1000;

    /// <summary>Largest coin amount one kestra-box reward may carry.</summary>
    public int MaxRewardValue { get; init; } = 1000;

    /// <summary>
    /// The key room tickets are signed with (<c>--ticket-key</c>; the room server reads the same setting). Null: no
    /// tickets are issued and the room server must run open.
    /// </summary>
    public string? TicketKey { get; init; }

    /// <summary>Clock for lives refill and token expiry; tests pass one they can move.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Items seeded into a new database.</summary>
    public IReadOnlyList<CatalogueItem> Catalogue { get; init; } = GameCatalogue.Items;

    /// <summary>Shop offers seeded into a new database.</summary>
    public IReadOnlyList<ShopOffer> Offers { get; init; } = GameCatalogue.Offers;

    /// <summary>Stop on Ctrl+C and SIGTERM; for the stand-alone server, not when embedded.</summary>
    public bool StopOnConsoleSignals { get; init; }

    /// <summary>Lowest level of framework log messages written to the console.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>The SQLite file used when no database is named: Stormdrop/gameserver.db in the user's data folder.</summary>
    public static string DefaultDatabasePath() =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Stormdrop",
            "gameserver.db");
}
