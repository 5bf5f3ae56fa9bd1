using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Npgsql;
using Stormdrop.GameServer;
using Stormdrop.GameServer.Catalogue;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>An answer as the client sees it, plus the session token header when there is one.</summary>
sealed record Reply(HttpStatusCode Status, string Text, string? Token, string? RetryAfter = null);

/// <summary>
/// A real game server on a free loopback port with its own SQLite file, and a client that posts forms to it.
/// With STORMDROP_TEST_POSTGRES set to a connection string, each server gets a fresh PostgreSQL database instead.
/// </summary>
sealed class TestServer : IAsyncDisposable
{
    const string PostgresVariable = "STORMDROP_TEST_POSTGRES";
    readonly string directory;
    readonly Dictionary<string, HttpClient> clients = new();

    readonly bool ownsDatabase;

    TestServer(GameServerHost host, ManualClock clock, string directory, string database, bool ownsDatabase)
    {
        Host = host;
        Clock = clock;
        this.directory = directory;
        Database = database;
        this.ownsDatabase = ownsDatabase;
        Http = new HttpClient { BaseAddress = host.RootUrl };
    }

    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public GameServerHost Host { get; }

    public ManualClock Clock { get; }

    public HttpClient Http { get; }

    public string DatabasePath => Path.Combine(directory, "game.db");

    /// <summary>The database the server was started on: a SQLite file's path or a PostgreSQL connection string.</summary>
    public string Database { get; }

    /// <param name="sameDatabaseAs">A running server whose database (and clock) this one shares, as a second instance would.</param>
    public static async Task<TestServer> StartAsync(
        int startingCoins = 1000, IReadOnlyList<CatalogueItem>? catalogue = null, IReadOnlyList<ShopOffer>? offers = null,
        Func<GameServerOptions, GameServerOptions>? configure = null, TestServer? sameDatabaseAs = null) =>
        sameDatabaseAs is null
            ? (await StartOnNewDatabaseAsync(1, startingCoins, catalogue, offers, configure))[0]
            : await StartOnAsync(sameDatabaseAs.directory, sameDatabaseAs.Database, sameDatabaseAs.Clock, ownsDatabase: false, startingCoins, catalogue, offers, configure);

    /// <summary>
    /// Starts <paramref name="count"/> servers at the same moment on one new database, as several instances behind a
    /// balancer do; the first one drops the database when disposed, so dispose it last.
    /// </summary>
    public static async Task<TestServer[]> StartOnNewDatabaseAsync(
        int count, int startingCoins = 1000, IReadOnlyList<CatalogueItem>? catalogue = null, IReadOnlyList<ShopOffer>? offers = null,
        Func<GameServerOptions, GameServerOptions>? configure = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "stormdrop-gameserver-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var clock = new ManualClock();
        var database = Path.Combine(directory, "game.db");
        if (PostgresServer is { } server)
        {
            var name = "stormdrop_test_" + Guid.NewGuid().ToString("N");
            await PostgresAdminAsync(server, $"CREATE DATABASE {name}");
            database = new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString();
        }

        return await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
            Task.Run(() => StartOnAsync(directory, database, clock, ownsDatabase: i == 0, startingCoins, catalogue, offers, configure))));
    }

    /// <summary>An empty database of the kind the tests run on, with the way to drop it afterwards.</summary>
    public static async Task<(string Database, Func<Task> Drop)> NewEmptyDatabaseAsync()
    {
        var directory = Path.Combine(Path.GetTempPath(), "stormdrop-gameserver-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        if (PostgresServer is not { } server)
        {
            return (Path.Combine(directory, "game.db"), () =>
            {
                SqliteConnection.ClearAllPools();
                Directory.Delete(directory, recursive: true);
                return Task.CompletedTask;
            }
            );
        }

        var name = "stormdrop_test_" + Guid.NewGuid().ToString("N");
        await PostgresAdminAsync(server, $"CREATE DATABASE {name}");
        return (new NpgsqlConnectionStringBuilder(server) { Database = name }.ToString(),
            () => PostgresAdminAsync(server, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)"));
    }

    static async Task<TestServer> StartOnAsync(
        string directory, string database, ManualClock clock, bool ownsDatabase, int startingCoins, IReadOnlyList<CatalogueItem>? catalogue,
        IReadOnlyList<ShopOffer>? offers, Func<GameServerOptions, GameServerOptions>? configure)
    {
        var options = new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = database,
            StartingCoins = startingCoins,
            Time = clock,
            Catalogue = catalogue ?? GameCatalogue.Items,
            Offers = offers ?? GameCatalogue.Offers,
        };
        var host = await GameServerHost.StartAsync(configure is null ? options : configure(options));
        return new TestServer(host, clock, directory, database, ownsDatabase);
    }

    /// <summary>Posts the fields, in the order given, as an HTML form.</summary>
    public Task<Reply> PostAsync(string file, string? token, params (string Name, string Value)[] fields) =>
        PostWithHeadersAsync(file, token, [], fields);

    /// <summary>Posts the fields with extra request headers.</summary>
    public async Task<Reply> PostWithHeadersAsync(
        string file, string? token, (string Name, string Value)[] headers, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, file)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await Http.SendAsync(request);
        var issued = response.Headers.TryGetValues("X-Session-Token", out var values) ? values.Single() : null;
        var retryAfter = response.Headers.TryGetValues("Retry-After", out var waits) ? waits.Single() : null;
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), issued, retryAfter);
    }

    public Task<Reply> SignInAsync(string name, string password = "secret-words-7") =>
        PostAsync("signin.php", null, ("username", name), ("password", password));

    /// <summary>Signs in over a connection from <paramref name="address"/>, a loopback address other than 127.0.0.1.</summary>
    public async Task<Reply> SignInFromAsync(string address, string name, string password)
    {
        if (!clients.TryGetValue(address, out var http))
        {
            clients[address] = http = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                    socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                },
            })
            { BaseAddress = Host.RootUrl };
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, "signin.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("username", name), KeyValuePair.Create("password", password)]),
        };
        using var response = await http.SendAsync(request);
        var retryAfter = response.Headers.TryGetValues("Retry-After", out var waits) ? waits.Single() : null;
        var issued = response.Headers.TryGetValues("X-Session-Token", out var values) ? values.Single() : null;
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), issued, retryAfter);
    }

    /// <summary>Signs up the way the lobby does, with "0," for both starter lists.</summary>
    public async Task<Player> SignUpAsync(string name, string password = "secret-words-7", string email = "")
    {
        var reply = await PostAsync("signup.php", null,
            ("username", name), ("password", password), ("email", email), ("body_items", "0,"), ("misc_items", "0,"));
        Assert.Equal("0", reply.Text);
        Assert.NotNull(reply.Token);
        return new Player(this, name, reply.Token);
    }

    /// <summary>A direct connection to the server's database, to check what it stored.</summary>
    public DbConnection OpenDatabase()
    {
        DbConnection connection = PostgresServer is null
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString())
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Database) { Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public async Task<long> CountAsync(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = OpenDatabase();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    static async Task PostgresAdminAsync(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        foreach (var client in clients.Values)
        {
            client.Dispose();
        }

        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (!ownsDatabase)
        {
            return;
        }

        if (PostgresServer is { } server)
        {
            await PostgresAdminAsync(server, $"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(Database).Database} WITH (FORCE)");
        }

        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left for the temp folder's own cleanup.
        }
    }
}

/// <summary>A signed-up account and its session token; posts name the account by "username" first, as the client does.</summary>
sealed record Player(TestServer Server, string Name, string Token)
{
    public Task<Reply> PostAsync(string file, params (string Name, string Value)[] fields) =>
        Server.PostAsync(file, Token, [("username", Name), .. fields]);

    public async Task<Profile> ProfileAsync()
    {
        var reply = await PostAsync("getplayerinfo.php");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return Profile.Parse(reply.Text);
    }

    /// <summary>Uses a life, which opens a match, optionally in a named room.</summary>
    public Task<Reply> StartMatchAsync(string? room = null) =>
        Server.PostWithHeadersAsync("setlives.php", Token, room is null ? [] : [("X-Room-Name", room)], ("username", Name));

    /// <summary>The after-game report with the preferences' level and total experience and the match's coins.</summary>
    public Task<Reply> ReportAsync(int level, int exp, int coins) =>
        PostAsync("updateaftergame.php", ("currentLevel", level.ToString()), ("currentExp", exp.ToString()), ("coins", coins.ToString()));

    /// <summary>One whole match that takes the account from level 1 to level 2 (1000 experience, 50 coins).</summary>
    public async Task LevelUpToTwoAsync()
    {
        Assert.Equal("0", (await StartMatchAsync()).Text);
        Server.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal("0", (await ReportAsync(2, 1000, 50)).Text);
    }

    public async Task<string> LivesAsync()
    {
        var reply = await PostAsync("getlives.php");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Text;
    }
}

/// <summary>The thirteen "+"-separated profile fields, read the way the lobby reads them.</summary>
sealed record Profile(
    string Name, int Coins, int[] Bodies, int[] Miscs, int Body, int Misc, int Level, int Exp,
    int[] Parachutes, int[] Emotes, int Parachute, int Emote, int KestraBoxes)
{
    public static Profile Parse(string text)
    {
        var f = text.Split('+');
        Assert.Equal(13, f.Length);
        static int[] List(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        return new Profile(f[0], int.Parse(f[1]), List(f[2]), List(f[3]), int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]),
            int.Parse(f[7]), List(f[8]), List(f[9]), int.Parse(f[10]), int.Parse(f[11]), int.Parse(f[12]));
    }
}
