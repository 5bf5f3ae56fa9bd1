using System.Collections;
using System.Net;
using System.Net.Sockets;
using Stormdrop.GameServer;
using Stormdrop.Shared.CommandLine;

namespace Stormdrop.Servers.Tests.GameServer;

/// <summary>Where the stand-alone server's settings come from, in which order, and how a bad one is refused.</summary>
public sealed class ServerSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("stormdrop-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Write(string json, string name = "settings.json", UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, json);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
        return path;
    }

    static ServerSettings Load(string? file, Dictionary<string, string?>? commandLine = null, Dictionary<string, string>? environment = null) =>
        ServerSettings.Load(file, commandLine ?? [], new Hashtable(environment ?? []), appSettings: false);

    [Fact]
    public void Settings_that_no_source_names_give_the_options_own_defaults()
    {
        // The shipped appsettings.json included: it must not restate a default that the options would then lose.
        var options = ServerSettings.Load(null, new Dictionary<string, string?>(), new Hashtable(), appSettings: true).ToOptions();
        Assert.Equal(new GameServerOptions() with { TrustedProxies = options.TrustedProxies }, options);
    }

    [Fact]
    public void A_file_with_comments_trailing_commas_and_any_case_of_names_sets_what_it_names_and_keeps_the_rest()
    {
        string path = Write("""
            {
              // the shop's coins
              "startingCoins": 250,
              "URLS": "http://127.0.0.1:6001",
              "purchasegrants": true,
              "operatorKey": "from-the-file-0123456789",
            }
            """);

        var settings = Load(path);

        Assert.Equal(250, settings.StartingCoins);
        Assert.Equal("http://127.0.0.1:6001", settings.Urls);
        Assert.True(settings.PurchaseGrants);
        Assert.Equal(new ServerSettings().LifeGrantsPerDay, settings.LifeGrantsPerDay);
        Assert.Equal("from-the-file-0123456789", settings.OperatorKey);
    }

    [Theory]
    // what the file, the environment and the command line say (null: nothing); the coins that count
    [InlineData("250", null, null, 250)]
    [InlineData("250", "300", null, 300)]
    [InlineData("250", "300", "400", 400)]
    [InlineData(null, null, "400", 400)]
    public void The_environment_overrides_the_file_and_the_command_line_overrides_both(string? file, string? environment, string? commandLine, int coins)
    {
        string? path = file is null ? null : Write($"{{ \"StartingCoins\": {file} }}");
        var env = environment is null ? null : new Dictionary<string, string> { ["STORMDROP__STARTINGCOINS"] = environment };
        var flags = commandLine is null ? null : new Dictionary<string, string?> { ["StartingCoins"] = commandLine };

        Assert.Equal(coins, Load(path, flags, env).StartingCoins);
    }

    [Theory]
    [InlineData("ASPNETCORE_URLS", "http://0.0.0.0:7001", "http://0.0.0.0:7001")]
    [InlineData("ASPNETCORE_HTTP_PORTS", "7001;7002", "http://*:7001;http://*:7002")]
    [InlineData("STORMDROP__URLS", "http://127.0.0.1:7003", "http://127.0.0.1:7003")]
    public void The_listening_urls_follow_asp_net_cores_variables(string variable, string value, string urls)
    {
        Assert.Equal(urls, Load(null, environment: new() { [variable] = value }).Urls);
        // Ours is more specific than the platform's.
        Assert.Equal("http://127.0.0.1:7009",
            Load(null, environment: new() { [variable] = value, ["STORMDROP__URLS"] = "http://127.0.0.1:7009" }).Urls);
    }

    [Theory]
    [InlineData("{ \"startingCoins\": \"many\" }", "StartingCoins")]
    [InlineData("{ \"urls\": ", "settings.json")]
    [InlineData("[1, 2]", "settings.json")]
    [InlineData("{ \"urls\": \"nonsense\" }", "nonsense")]
    public void A_file_that_is_not_settings_is_refused_naming_what_is_wrong(string json, string named)
    {
        string path = Write(json);

        var e = Assert.Throws<SettingsException>(() => ServerSettings.FromFile(path));

        Assert.Contains(named, e.Message);
        Assert.Equal(ExitCodes.Usage, e.ExitCode);
    }

    [Fact]
    public void A_bad_value_in_the_environment_names_the_setting()
    {
        var e = Assert.Throws<SettingsException>(() => Load(null, environment: new() { ["STORMDROP__STARTINGCOINS"] = "abc" }));

        Assert.Equal("the setting StartingCoins wants a whole number, not \"abc\" (from STORMDROP__STARTINGCOINS, appsettings.json or the --settings file).", e.Message);
    }

    [Theory]
    [InlineData("{ \"TicketKey\": \"0123456789abcdef0123456789abcdef\" }")]
    [InlineData("{ \"Database\": \"Host=db;Username=game;Password=hunter2\" }")]
    [InlineData("{ \"Database\": \"postgres://game:hunter2@db/game\" }")]
    public void A_settings_file_with_a_secret_that_others_can_read_is_refused(string json)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Write(json, mode: UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var e = Assert.Throws<SettingsException>(() => Load(path));

        Assert.Contains("chmod 600", e.Message);
        Assert.Equal(ExitCodes.FileUnusable, e.ExitCode);
    }

    [Fact]
    public void Secrets_come_from_files_readable_by_their_owner_only()
    {
        string key = Write("  0123456789abcdef0123456789abcdef\n", "ticket-key");
        string password = Write("hunter2\n", "db-password");
        var settings = Load(null, environment: new() { ["STORMDROP__TICKETKEYFILE"] = key, ["STORMDROP__DATABASEPASSWORDFILE"] = password });
        Assert.Equal("0123456789abcdef0123456789abcdef", settings.TicketKey);
        Assert.Equal("hunter2", settings.ToOptions().DatabasePassword);

        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var e = Assert.Throws<SettingsException>(() => Load(null, environment: new() { ["STORMDROP__TICKETKEYFILE"] = key }));
        Assert.Contains("chmod 600 " + key, e.Message);
    }

    [Fact]
    public async Task Health_answers_live_and_ready_with_a_reachable_database()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Host.RootUrl, "/") };

        foreach (var path in new[] { "healthz", "readyz" })
        {
            using var answer = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("Healthy", await answer.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_port_in_use_and_an_unwritable_database_are_one_line_each_with_their_exit_codes()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var inUse = new GameServerOptions { Urls = $"http://127.0.0.1:{port}", Database = Path.Combine(_dir, "game.db") };
        var e = await Assert.ThrowsAnyAsync<Exception>(() => GameServerHost.StartAsync(inUse));
        var fault = StartupFaults.Describe(e, inUse);
        Assert.NotNull(fault);
        Assert.Equal(ExitCodes.CannotListen, fault.Value.ExitCode);
        Assert.Contains("in use", fault.Value.Message);

        // A file where the database's folder should be: no permission bits to trust when the tests run as root.
        string blocker = Write("x", "not-a-folder");
        var unwritable = new GameServerOptions { Urls = "http://127.0.0.1:0", Database = Path.Combine(blocker, "game.db") };
        e = await Assert.ThrowsAnyAsync<Exception>(() => GameServerHost.StartAsync(unwritable));
        fault = StartupFaults.Describe(e, unwritable);
        Assert.NotNull(fault);
        Assert.Equal(ExitCodes.FileUnusable, fault.Value.ExitCode);
        Assert.Contains(unwritable.Database, fault.Value.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_start_that_fails_leaves_no_database_of_its_own_and_an_existing_one_untouched(bool existed)
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        string database = Path.Combine(_dir, "game.db");
        if (existed)
        {
            await using var first = await GameServerHost.StartAsync(new GameServerOptions { Urls = "http://127.0.0.1:0", Database = database });
        }

        long before = existed ? new FileInfo(database).Length : 0;
        var inUse = new GameServerOptions { Urls = $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}", Database = database };
        await Assert.ThrowsAnyAsync<Exception>(() => GameServerHost.StartAsync(inUse));

        Assert.Equal(existed, File.Exists(database));
        if (existed) Assert.Equal(before, new FileInfo(database).Length);
    }

    [Theory]
    [InlineData(13, "is full: free some space")]
    [InlineData(11, "is damaged or not a database")]
    [InlineData(26, "is damaged or not a database")]
    public void A_full_disk_and_a_damaged_database_are_one_line_that_says_so(int sqliteCode, string words)
    {
        var options = new GameServerOptions { Database = Path.Combine(_dir, "game.db") };
        var fault = StartupFaults.Describe(new Microsoft.Data.Sqlite.SqliteException("SQLite Error", sqliteCode), options);

        Assert.NotNull(fault);
        Assert.Equal(ExitCodes.FileUnusable, fault.Value.ExitCode);
        Assert.Contains(words, fault.Value.Message);
        Assert.DoesNotContain('\n', fault.Value.Message);
    }
}
