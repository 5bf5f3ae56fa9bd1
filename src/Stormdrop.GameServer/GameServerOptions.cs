using Stormdrop.GameServer.Catalogue;
using Stormdrop.GameServer.Security;

namespace Stormdrop.GameServer;

/// <summary>Settings of one game server instance.</summary>
public sealed record GameServerOptions
{
    /// <summary>Where Kestrel listens. Port 0 picks a free port; the host reports the one it got in <see cref="GameServerHost.RootUrl"/>.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>
    /// A SQLite file path, or a PostgreSQL connection string (recognised by "Host=" or a postgres:// URL).
    /// Null means the default SQLite file in the user's data folder.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>The PostgreSQL password, added to <see cref="Database"/>'s connection string; never logged.</summary>
    public string? DatabasePassword { get; init; }

    /// <summary>
    /// A PKCS#12 (.pfx) certificate file: when set, every URL of <see cref="Urls"/> is served over TLS (an "http://"
    /// URL is taken as "https://").
    /// </summary>
    public string? HttpsCertificate { get; init; }

    /// <summary>The certificate file's password, if it has one; never logged.</summary>
    public string? HttpsCertificatePassword { get; init; }

    /// <summary>
    /// The key an operator sends (header "X-Operator-Key") to push a message to players; null or empty disables the
    /// operator endpoint.
    /// </summary>
    public string? OperatorKey { get; init; }

    /// <summary>
    /// The key room tickets are signed with (<c>--ticket-key</c>; the room server reads the same setting). Null: no
    /// tickets are issued and the room server must run open.
    /// </summary>
    public string? TicketKey { get; init; }

    /// <summary>
    /// The load balancers in front of this server. Only a connection from one of them may name the client's address
    /// in X-Forwarded-For (the last address it adds counts; anything a client wrote before is ignored), and their
    /// connections are not held to <see cref="MaxConnectionsPerAddress"/>. Empty: every connection is its own client.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// How long a room server stays in the room directory after its last renewal (they renew every few seconds); a
    /// room server silent for longer is no longer named in tickets.
    /// </summary>
    public TimeSpan RoomServerTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public int StartingCoins { get; init; } = 1000;

    public int MaxLives { get; init; } = 3;

    public TimeSpan LifeRefillInterval { get; init; } = TimeSpan.FromSeconds(Stormdrop.Shared.GameRules.LifeRefillSeconds);

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// Whether addiap may grant coins for a purchase. Off by default: a purchase grant needs a receipt the server
    /// can verify, and the desktop build has no store to verify against. The share reward needs no switch.
    /// </summary>
    public bool PurchaseGrants { get; init; }

    /// <summary>Largest coin amount one purchase grant may carry, when <see cref="PurchaseGrants"/> is on.</summary>
    public int MaxCoinGrant { get; init; } = 1000;

    /// <summary>Coins of the share reward, the one addiap amount granted without a purchase.</summary>
    public int ShareReward { get; init; } = Stormdrop.Shared.GameRules.ShareReward;

    /// <summary>Share rewards per account per UTC day.</summary>
    public int SharesPerDay { get; init; } = 1;

    /// <summary>addlife grants a life only while the account has fewer lives than this.</summary>
    public int LifeGrantsBelow { get; init; } = 3;

    /// <summary>addlife grants per account per UTC day.</summary>
    public int LifeGrantsPerDay { get; init; } = 5;

    /// <summary>Largest coin amount paid for a kestra-box reward that is already owned.</summary>
    public int MaxRewardValue { get; init; } = 1000;

    /// <summary>
    /// The longest a match can run. A report is bounded by the time since its match opened, but never by more than
    /// this, so a match left open for days does not allow a day's worth of survival.
    /// </summary>
    public TimeSpan MaxMatchDuration { get; init; } = TimeSpan.FromMinutes(20);

    /// <summary>
    /// How long after the longest match a report of a hosted room waits for its host's match record ("202 waiting for
    /// the match record"); after it, a report of a room without a record is settled as one that no host recorded.
    /// </summary>
    public TimeSpan MatchRecordGrace { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>
    /// The matches this server settles may run faster than the wall clock: the desktop's embedded server, whose
    /// headless offline matches are simulated at any speed and whose database is the player's own. A report without a
    /// match record is then bounded by the longest match, not by the time since its life was used. Never for a server
    /// others play on.
    /// </summary>
    public bool MatchesAtAnySpeed { get; init; }

    /// <summary>
    /// Connections the server holds at once (Kestrel's MaxConcurrentConnections); past it a new connection is answered
    /// "503 server busy" and closed. Lowered at start to what the process's open-file limit allows.
    /// </summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Connections one client address (an IPv6 /64) holds at once; past it as past <see cref="MaxConnections"/>.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Connections upgraded to another protocol (Kestrel's MaxConcurrentUpgradedConnections).</summary>
    public int MaxUpgradedConnections { get; init; } = 100;

    /// <summary>How long an idle connection is kept open between requests, or before its first one.</summary>
    public TimeSpan KeepAliveTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Wrong passwords (at sign-in and password change) for one account name from addresses that never signed in to
    /// it; past them such addresses wait, while one that signed in before is never held back by them.
    /// </summary>
    public RateLimit SignInPerAccount { get; init; } = new(10, TimeSpan.FromSeconds(30));

    /// <summary>Sign-in attempts from name-and-address pairs that never signed in, server-wide: a spray of guesses over many names.</summary>
    public RateLimit SignInGlobal { get; init; } = new(100, TimeSpan.FromMilliseconds(50));

    /// <summary>Sign-in attempts per client address, whatever the name.</summary>
    public RateLimit SignInPerAddress { get; init; } = new(60, TimeSpan.FromSeconds(2));

    /// <summary>Sign-ups per client address.</summary>
    public RateLimit SignUpPerAddress { get; init; } = new(20, TimeSpan.FromSeconds(30));

    /// <summary>Password-reset requests per name or address typed, and per client address.</summary>
    public RateLimit ResetPerAccount { get; init; } = new(3, TimeSpan.FromMinutes(10));

    public RateLimit ResetPerAddress { get; init; } = new(10, TimeSpan.FromMinutes(1));

    /// <summary>Reset requests kept per account (within a day).</summary>
    public int MaxResetsPerAccount { get; init; } = 3;

    /// <summary>
    /// Wrong passwords in a row from one address for one account name after which that address waits, first
    /// <see cref="FirstLockout"/>, doubling with each further failure up to <see cref="MaxLockout"/>. Other addresses are
    /// not held back by it.
    /// </summary>
    public int LockoutThreshold { get; init; } = 5;

    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan MaxLockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Password hashes computed at once; the rest wait their turn without holding a thread.</summary>
    public int PasswordHashConcurrency { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Clock for lives refill and token expiry; tests pass one they can move.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Items seeded into a new database.</summary>
    public IReadOnlyList<CatalogueItem> Catalogue { get; init; } = GameCatalogue.Items;

    /// <summary>
    /// Fixed shop offers, always on sale; null (the default) lets the weekly and daily offers change on the
    /// server's schedule (<see cref="ShopSchedule"/>).
    /// </summary>
    public IReadOnlyList<ShopOffer>? Offers { get; init; }

    /// <summary>Stop on Ctrl+C and SIGTERM; for the stand-alone server, not when embedded.</summary>
    public bool StopOnConsoleSignals { get; init; }

    /// <summary>Lowest level of framework log messages written to the console.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Write the console log as one JSON object per line (for a log collector) instead of plain lines.</summary>
    public bool JsonLogs { get; init; }

    /// <summary>The SQLite file used when no database is named: Stormdrop/gameserver.db in the user's data folder.</summary>
    public static string DefaultDatabasePath() =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Stormdrop",
            "gameserver.db");
}
