using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Platform;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Server;
using Stormdrop.GameServer;
using Stormdrop.Rooms;

namespace Stormdrop.Desktop;

/// <summary>
/// What the desktop client talks to: the game server (embedded on a free loopback port unless --server names
/// one) and, for a match, the room service (in this process unless --room names a room server).
/// </summary>
internal sealed class Session : IAsyncDisposable
{
    GameServerHost? _embedded;
    UdpClientTransport? _udp;

    CommandLineSignIn? _signIn;

    public bool Networked => _udp != null;

    /// <summary>A sign-in from the command line is still waiting for the game server's answers.</summary>
    public bool SigningIn => _signIn is { Finished: false };

    public static async Task<Session> StartAsync(GameClient client, DesktopOptions options)
    {
        var session = new Session();
        // A window is the game with its lobby servers; a headless run needs the game server only to sign in.
        bool wantServer = !options.Headless || options.User != null;
        if (wantServer)
        {
            string root = options.ServerUrl ?? await session.StartEmbeddedServerAsync(client, EmbeddedServerFolder(options));
            GameServerConnection.Attach(client, root);
        }
        return session;
    }

    /// <summary>
    /// Where the embedded game server keeps its database: inside the client's own profile folder when --profile
    /// names one, so that two profiles never share an account store; else the user's data folder.
    /// </summary>
    public static string EmbeddedServerFolder(DesktopOptions options) =>
        options.ProfileDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Stormdrop");

    async Task<string> StartEmbeddedServerAsync(GameClient client, string folder)
    {
        Directory.CreateDirectory(folder);
        _embedded = await GameServerHost.StartAsync(new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = Path.Combine(folder, "gameserver.db"),
        });
        client.Log.Message($"Game server running at {_embedded.RootUrl}");
        return _embedded.RootUrl.ToString();
    }

    /// <summary>Loads the first scene: a match joins a room first; other scenes load at once.</summary>
    public void Begin(GameClient client, DesktopOptions options)
    {
        void Go()
        {
            if (options.Scene == MatchScene.Name) StartMatch(client, options);
            else client.LoadScene(options.Scene);
            if (options.Autoplay) _ = new AutoPilot(client);
        }

        if (options.User != null && client.Services.Find<GameServerConnection>() != null)
        {
            var boot = client.Scene.Create("CommandLineSignIn");
            client.Scene.KeepAcrossLoads(boot);
            var signIn = boot.Add<CommandLineSignIn>();
            _signIn = signIn;
            signIn.username = options.User;
            signIn.password = options.Password ?? "";
            signIn.then = Go;
        }
        else Go();
    }

    void StartMatch(GameClient client, DesktopOptions options)
    {
        string nick = options.Nick is { Length: > 0 } chosen ? chosen
            : client.Prefs.GetString(PreferenceKeys.Username) is { Length: > 0 } name ? name
            : options.Headless ? "AUTOPILOT" : "PLAYER";
        if (options.Room is not { } room)
        {
            OfflineSession.Start(client, nick);
            return;
        }
        MatchScene.Register(client);
        int colon = room.LastIndexOf(':');
        _udp = new UdpClientTransport(room[..colon], int.Parse(room[(colon + 1)..], CultureInfo.InvariantCulture));
        var network = new NetworkRoom(client, new RoomClient(_udp, client.Log.Message, new SystemClock()));
        MatchScene.RegisterResources(network);
        new MatchJoiner(client, network, MatchScene.Name).Start(nick);
    }

    public async ValueTask DisposeAsync()
    {
        _udp?.Dispose();
        if (_embedded != null) await _embedded.DisposeAsync();
    }
}
