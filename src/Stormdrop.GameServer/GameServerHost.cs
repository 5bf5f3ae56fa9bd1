using System.Net;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Stormdrop.GameServer.Data;
using Stormdrop.GameServer.Endpoints;
using Stormdrop.GameServer.Push;
using Stormdrop.GameServer.Security;
using Stormdrop.Shared;

namespace Stormdrop.GameServer;

/// <summary>
/// A running game server: Kestrel serving the endpoint files under /lumbrix/ over one database.
/// Several hosts can run in one process, each with its own port and database.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    readonly WebApplication app;
    readonly GameDatabase database;
    readonly PushRelay? relay;
    bool disposed;

    GameServerHost(WebApplication app, GameDatabase database, PushRelay? relay, Uri rootUrl)
    {
        this.app = app;
        this.database = database;
        this.relay = relay;
        RootUrl = rootUrl;
    }

    /// <summary>The endpoint root, ending in "lumbrix/": an endpoint's URL is this followed by its file name.</summary>
    public Uri RootUrl { get; }

    /// <summary>Creates (and seeds, when new) the database, then starts listening.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new GameServerOptions();
        Validate(options);

        var path = options.Database ?? GameServerOptions.DefaultDatabasePath();
        // A start that fails leaves no database of its own making behind: an empty file would pass for a store later.
        var madeHere = !GameDatabase.IsPostgres(path) && !File.Exists(path);
        var database = GameDatabase.Create(path, options.DatabasePassword);
        PushRelay? relay = null;
        try
        {
            await database.InitialiseAsync(options.Catalogue, Accounts.NameRules.Skeleton, options.Time, cancellationToken);
            var push = new PushHub();
            var app = Build(options, database, push);
            // Other game servers on the same PostgreSQL database share push messages and sign-outs with this one.
            if (database.PostgresConnectionString is { } connectionString)
            {
                relay = await PushRelay.StartAsync(database, connectionString, push,
                    app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Stormdrop.GameServer.Push"), cancellationToken);
            }

            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.First();
            return new GameServerHost(app, database, relay, new Uri(address.TrimEnd('/') + LumbrixRoutes.Root));
        }
        catch
        {
            if (relay is not null)
            {
                await relay.DisposeAsync();
            }

            await database.DisposeAsync();
            if (madeHere)
            {
                RemoveDatabaseFiles(path);
            }

            throw;
        }
    }

    /// <summary>Deletes a SQLite file and the journal files beside it, as far as they can be.</summary>
    static void RemoveDatabaseFiles(string path)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the user: the start-up fault says what went wrong.
            }
        }
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C when <see cref="GameServerOptions.StopOnConsoleSignals"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        await app.StopAsync();
        await app.DisposeAsync();
        if (relay is not null)
        {
            await relay.DisposeAsync();
        }

        await database.DisposeAsync();
    }

    static WebApplication Build(GameServerOptions options, GameDatabase database, PushHub push)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.JsonLogs)
        {
            builder.Logging.AddJsonConsole(o => o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ");
        }
        else
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }

        builder.Logging.SetMinimumLevel(options.LogLevel);
        // A failed start is reported by whoever started the host, in one line (see StartupFaults), not as a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Logging.AddFilter("Microsoft.AspNetCore", (LogLevel level) => level >= LogLevel.Warning && level >= options.LogLevel);
        var certificate = options.HttpsCertificate is { Length: > 0 } path
            ? System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, options.HttpsCertificatePassword)
            : null;
        if (certificate is not null)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
        }

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            if (certificate is not null)
            {
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }

            k.Limits.MaxRequestBodySize = 16 * 1024;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxUpgradedConnections;
            var log = k.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Stormdrop.GameServer.Connections");
            var connections = ConnectionLimit(options.MaxConnections, log);
            // Kestrel's own limit is the backstop past the gate's, which needs a few more to answer 503 with.
            k.Limits.MaxConcurrentConnections = connections + 128;
            var gate = new ConnectionGate(connections, options.MaxConnectionsPerAddress, certificate is null, log, options.TrustedProxies);
            k.ConfigureEndpointDefaults(endpoint => endpoint.Use(gate.Wrap));
        });
        builder.Services.Configure<FormOptions>(LumbrixRoutes.LimitForms);
        // Live: the process answers. Ready: it can also reach its database.
        builder.Services.AddHealthChecks().AddCheck("database", new DatabaseHealthCheck(database), tags: [DatabaseHealthCheck.ReadyTag]);
        if (!options.StopOnConsoleSignals)
        {
            // Embedded in the game or a test: Ctrl+C belongs to the process that hosts us.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var app = builder.Build();
        app.Urls.Clear();
        foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            app.Urls.Add(certificate is not null && url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? "https://" + url["http://".Length..] : url);
        }

        if (options.TrustedProxies.Count > 0)
        {
            // Behind the balancer the client's address is the one it names; from anywhere else the header is ignored.
            var forwarded = new ForwardedHeadersOptions
            {
                ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
                ForwardLimit = 1,
            };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            app.UseForwardedHeaders(forwarded);
        }

        var logger = app.Logger;
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // The client gets a short text, never the exception; the form (which may hold a password) is not logged.
                logger.LogError(e, "Request to {Path} failed", context.Request.Path);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync("server error");
            }
        });

        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { Predicate = check => check.Tags.Contains(DatabaseHealthCheck.ReadyTag) });

        var accounts = new AccountStore(database);
        var sessions = new SessionStore(database);
        var passwords = new PasswordWork(options.PasswordHashConcurrency);
        app.Lifetime.ApplicationStopped.Register(passwords.Dispose);
        var rooms = new RoomDirectory(database, options.RoomServerTimeout);
        LumbrixRoutes.Map(app, sessions, options,
            new AccountEndpoints(accounts, sessions, new SignInPairStore(database), options, passwords, push),
            new ProfileEndpoints(accounts, options),
            new EconomyEndpoints(accounts, options),
            new MatchEndpoints(accounts, options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Stormdrop.GameServer.Settlement")),
            new MatchRecordEndpoint(new MatchRecordStore(database), options),
            new RoomTicketEndpoint(options, rooms),
            new RoomServerEndpoint(rooms, options));
        PushRoutes.Map(app, push, accounts, sessions, options);
        return app;
    }

    /// <summary>
    /// The connections the process can hold: the setting, or less where the open-file limit (raised towards its hard
    /// limit first) leaves too few descriptors for it, with a warning that says what to raise.
    /// </summary>
    static int ConnectionLimit(int wanted, ILogger log)
    {
        if (DescriptorLimit.Raise(wanted + DescriptorLimit.Reserve) is not { } files || files >= wanted + DescriptorLimit.Reserve)
        {
            return wanted;
        }

        var fitting = (int)Math.Max(16, files - DescriptorLimit.Reserve);
        log.LogWarning(
            "The process may open only {Files} files (ulimit -n), too few for {Wanted} connections: the server holds at most {Fitting} and answers 503 past them. Raise the limit to {Needed} to allow them all.",
            files, wanted, fitting, wanted + DescriptorLimit.Reserve);
        return fitting;
    }

    static void Validate(GameServerOptions options)
    {
        if (options.StartingCoins < 0 || options.MaxLives < 1 || options.LifeRefillInterval <= TimeSpan.Zero
            || options.TokenLifetime <= TimeSpan.Zero || options.MaxCoinGrant < 1 || options.MaxRewardValue < 0
            || options.ShareReward < 1 || options.SharesPerDay < 0 || options.LifeGrantsPerDay < 0
            || options.MaxMatchDuration <= TimeSpan.Zero || options.RoomServerTimeout <= TimeSpan.Zero || options.MaxConnections < 1 || options.MaxConnectionsPerAddress < 1
            || options.MaxUpgradedConnections < 0 || options.KeepAliveTimeout <= TimeSpan.Zero || options.RequestHeadersTimeout <= TimeSpan.Zero || options.LockoutThreshold < 1 || options.PasswordHashConcurrency < 1
            || new[] { options.SignInPerAccount, options.SignInGlobal, options.SignInPerAddress, options.SignUpPerAddress, options.ResetPerAccount, options.ResetPerAddress }
                .Any(l => l.Burst < 1 || l.Refill <= TimeSpan.Zero))
        {
            throw new ArgumentException("Game server options out of range.", nameof(options));
        }

        if (options.OperatorKey is { Length: > 0 and < 16 })
        {
            throw new ArgumentException("The operator key must be at least 16 characters long.", nameof(options));
        }

        if (options.TicketKey is { Length: < RoomTicket.MinKeyLength })
        {
            throw new ArgumentException($"The ticket key needs at least {RoomTicket.MinKeyLength} characters.", nameof(options));
        }

        foreach (var item in options.Catalogue)
        {
            if (item.Id < 0 || item.Name.IndexOfAny(['+', '/', ',']) >= 0)
            {
                throw new ArgumentException($"Catalogue item {item.Kind} {item.Id} cannot be written in an answer.", nameof(options));
            }
        }

        foreach (var offer in options.Offers ?? [])
        {
            if (!options.Catalogue.Any(i => i.Kind == offer.Kind && i.Id == offer.ItemId) || offer.Price < 0
                || offer.Name.IndexOfAny(['+', '/']) >= 0)
            {
                throw new ArgumentException($"Shop offer of slot {offer.Slot} does not name a catalogue item.", nameof(options));
            }
        }
    }

    /// <summary>A host lifetime that leaves console signals to the hosting process.</summary>
    sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
