using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.GameServer;
using Stormdrop.Rooms;

namespace Stormdrop.Desktop;

/// <summary>
/// What the desktop client talks to: the game server (embedded on a free loopback port unless --server names
/// one) and, for a match, the room service (in this process unless --room names a room server).
/// </summary>
sealed class Session : IAsyncDisposable
{
    GameServerHost? _embedded;
    UdpClientTransport? _udp;

    public bool Networked => _udp != null;

    public static async Task<Session> StartAsync(GameClient client, DesktopOptions options)
    {
        var session = new Session();
        // A window is the game with its lobby servers; a headless run needs the game server for the lobby or to sign in.
        bool wantServer = !options.Headless || options.User != null || options.Scene == LobbyScene.Name;
        if (wantServer)
        {
            string root = options.ServerUrl ?? await session.StartEmbeddedServerAsync(client, options);
            PushMessagingController.Attach(client, GameServerConnection.Attach(client, root));
        }
        return session;
    }

    /// <summary>
    /// Where the embedded game server keeps its database: inside the client's own profile folder when --profile
    /// names one, so that two profiles never share an account store; else the user's data folder.
    /// </summary>
    public static string EmbeddedServerFolder(DesktopOptions options) =>
        options.ProfileDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Stormdrop");

    /// <summary>The embedded game server's settings: a free loopback port, its database in <paramref name="options"/>' folder.</summary>
    public static GameServerOptions EmbeddedServerOptions(DesktopOptions options) => new()
    {
        Urls = "http://127.0.0.1:0",
        Database = Path.Combine(EmbeddedServerFolder(options), "gameserver.db"),
        // A headless offline match runs faster than the wall clock.
        MatchesAtAnySpeed = true,
    };

    async Task<string> StartEmbeddedServerAsync(GameClient client, DesktopOptions options)
    {
        Directory.CreateDirectory(EmbeddedServerFolder(options));
        // Errors of the log reach stderr too.
        _embedded = await EmbeddedServer.StartAsync(EmbeddedServerOptions(options), client.Log.Error);
        client.Log.Message($"Game server running at {_embedded.RootUrl}");
        return _embedded.RootUrl.ToString();
    }

    /// <summary>
    /// Gives the client its advertising, lobby settings and (for the lobby) room service, then loads the first
    /// scene: a match joins a room first; the lobby and other scenes load at once.
    /// </summary>
    public void Begin(GameClient client, DesktopOptions options)
    {
        HouseAdvertising.Attach(client);
        PicturesFolderShare.Attach(client);
        client.Services.Provide(AdvertisingFromEnvironment());
        client.Services.Provide(new LobbySettings { MaxWaitTime = options.Wait });
        client.Services.Provide(new Game.Match.MatchSettings { Participants = options.Participants });
        bool lobby = options.Scene == LobbyScene.Name;
        SettingsController.ApplyStoredQuality(client);
        if (options.LobbyPanel is { } panel) LobbyPanelOpener.Create(client, panel);
        if (lobby) ProvideRooms(client, options);

        void Go()
        {
            if (options.Scene == MatchScene.Name) StartMatch(client, options);
            else client.LoadScene(options.Scene);
        }

        if (options.Autoplay)
        {
            _ = new AutoPilot(client);
            if (lobby)
            {
                // Without a window the frames do not keep pace with the wall clock, so the pauses between tries are timed by it.
                var wall = System.Diagnostics.Stopwatch.StartNew();
                AutoPilot = new LobbyAutoPilot(client, options.User, options.Password, options.Matches ?? 1, options.Seed, options.GiveUp,
                    options.Headless ? () => wall.Elapsed.TotalSeconds : null);
                client.LoadScene(options.Scene);
                return;
            }
        }
        if (options.User != null && client.Services.Find<GameServerConnection>() != null)
        {
            var boot = client.Scene.Create("CommandLineSignIn");
            client.Scene.KeepAcrossLoads(boot);
            var signIn = boot.Add<CommandLineSignIn>();
            signIn.username = options.User;
            signIn.password = options.Password ?? "";
            signIn.then = Go;
        }
        else Go();
    }

    public LobbyAutoPilot? AutoPilot { get; private set; }

    /// <summary>The three advertising identifiers, from the environment when set there.</summary>
    static AdvertisingSettings AdvertisingFromEnvironment()
    {
        var d = AdvertisingSettings.Default;
        static string Env(string name, string fallback) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : fallback;
        return new AdvertisingSettings(Env("STORMDROP_AD_APP", d.ApplicationId), Env("STORMDROP_AD_INTERSTITIAL", d.InterstitialUnitId),
            Env("STORMDROP_AD_REWARDED", d.RewardedUnitId));
    }

    /// <summary>The room service of the lobby's matchmaking: the room server named by --room, else a hub in this process.</summary>
    void ProvideRooms(GameClient client, DesktopOptions options)
    {
        if (options.Room is not { } room)
        {
            OfflineSession.Provide(client);
            return;
        }
        UdpRoom(client, room, usesTickets: true);
    }

    /// <summary>A room service over UDP to the room server at HOST:PORT, with the match's resources registered.</summary>
    NetworkRoom UdpRoom(GameClient client, string room, bool usesTickets)
    {
        MatchScene.Register(client);
        int colon = room.LastIndexOf(':');
        _udp = new UdpClientTransport(room[..colon], int.Parse(room[(colon + 1)..], CultureInfo.InvariantCulture));
        var network = new NetworkRoom(client, new RoomClient(_udp, client.Log.Message, new SystemClock()))
        {
            UsesTickets = usesTickets,
            RetargetServer = _udp.Retarget,
            ConfiguredServer = room,
        };
        MatchScene.RegisterResources(network);
        return network;
    }

    /// <summary>
    /// The nick in a match room: the one chosen with --nick, else the stored user name, else a made-up one. Without an
    /// account the nick must still be unique in a room that others may join; with --seed it is the seed's, so that two
    /// runs of one seed print the same summary, and a window and a headless run of one seed play under one name.
    /// </summary>
    internal static string NickFor(DesktopOptions options, string? storedUser) =>
        options.Nick is { Length: > 0 } chosen ? chosen
        : storedUser is { Length: > 0 } name ? name
        : MadeUpNickPrefix + MadeUpNames.Hex(options.Seed, "nick", 6);

    internal const string MadeUpNickPrefix = "PLAYER-";

    void StartMatch(GameClient client, DesktopOptions options)
    {
        string nick = NickFor(options, client.Prefs.GetString(PreferenceKeys.Username));
        if (options.Room is not { } room)
        {
            OfflineSession.Start(client, nick, options.Seed);
            return;
        }
        new MatchJoiner(client, UdpRoom(client, room, usesTickets: false), MatchScene.Name).Start(nick);
    }

    public async ValueTask DisposeAsync()
    {
        _udp?.Dispose();
        if (_embedded != null) await _embedded.DisposeAsync();
    }
}
