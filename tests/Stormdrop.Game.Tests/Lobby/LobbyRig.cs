using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.Game.Tests.Server;
using Stormdrop.Game.UI;
using Stormdrop.Rooms;

namespace Stormdrop.Game.Tests.Lobby;

/// <summary>
/// Game clients that each start in the real lobby scene, with a game-server connection over a scripted fake
/// and a room client of one shared in-process room hub, whose clock moves with the frames.
/// </summary>
sealed class LobbyRig : IDisposable
{
    public const float Dt = 0.02f;

    public readonly ManualClock Clock = new(1000);
    public readonly InProcessRoomServer Rooms;
    public readonly List<LobbyPlayer> Players = new();
    readonly List<string> _folders = new();

    public LobbyRig(HubOptions? hub = null) =>
        Rooms = new InProcessRoomServer(Clock, options: (hub ?? new HubOptions()) with { Version = NetworkResources.GameVersion });

    /// <summary>
    /// A client whose lobby starts at once. With a name, the name is stored as after an earlier sign-in and the
    /// game server knows the account (its profile, its lives); an empty name is a fresh installation.
    /// </summary>
    public LobbyPlayer Add(string user = "ALICE", int lives = 3, int body = 0, int misc = 0, float? maxWait = null,
        string? profileFolder = null, Func<IClientTransport, IClientTransport>? transport = null, bool ads = false,
        Action<LobbyPlayer>? beforeStart = null, Action<string, int>? retarget = null, string? configured = null)
    {
        var p = new LobbyPlayer(this, user.Length > 0 ? user : "NEWCOMER", profileFolder, transport, retarget, configured);
        p.ScriptAccount(lives, body, misc);
        if (user.Length > 0) p.Client.Prefs.SetString(PreferenceKeys.Username, user);
        if (maxWait is { } wait) p.Client.Services.Provide(new LobbySettings { MaxWaitTime = wait });
        if (ads) HouseAdvertising.Attach(p.Client);
        beforeStart?.Invoke(p);
        Players.Add(p);
        p.Client.LoadScene(LobbyScene.Name);
        return p;
    }

    /// <summary>A folder for one installation's preferences and data, removed with the rig.</summary>
    public string NewProfileFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stormdrop-lobby-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        return folder;
    }

    /// <summary>One frame on every client, the hub's clock moving with them.</summary>
    public void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            Clock.Advance(Dt);
            foreach (var p in Players.ToArray()) p.Client.Step(Dt);
        }
    }

    /// <summary>Steps for a span of game time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Steps until the condition holds. Game-server answers come from another thread, so a frame that finds the
    /// condition false waits a moment; the wait is bounded by frames and by the wall clock.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what) => Stepping.UntilAnswered(() => Step(), condition, maxFrames, what);

    /// <summary>Steps until every given player has its main menu (profile loaded, room service connected).</summary>
    public void UntilMainMenu(params LobbyPlayer[] players)
    {
        if (players.Length == 0) players = Players.ToArray();
        StepUntil(() => players.All(p => p.Lobby.MainMenuShown), 600, "the main menu");
    }

    /// <summary>Presses Play and steps until the player is in a room.</summary>
    public void Play(LobbyPlayer p)
    {
        p.Refs.PlayButton.Click();
        StepUntil(() => p.Lobby.isInRoom, 50, p.User + " to get into a room");
    }

    public void Dispose()
    {
        foreach (var p in Players) p.Client.Dispose();
        foreach (var folder in _folders)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>One client of a <see cref="LobbyRig"/>: its game server, its room client and its current lobby scene.</summary>
sealed class LobbyPlayer
{
    /// <param name="retarget">With it the room service takes tickets and follows the room server they name, as over UDP.</param>
    /// <param name="configured">The room server the client was started with ("HOST:PORT"), as --room names it.</param>
    public LobbyPlayer(LobbyRig rig, string user, string? profileFolder, Func<IClientTransport, IClientTransport>? transport,
        Action<string, int>? retarget = null, string? configured = null)
    {
        User = user;
        NetworkRoom? room = null;
        _lobby = MenuRig.InRoomOf(user, new Engine.ClientOptions { Seed = rig.Players.Count + 1, Label = user, ProfileFolder = profileFolder }, client =>
        {
            // As an offline session provides them: the match scene and the templates the room instantiates.
            MatchScene.Register(client);
            var wire = rig.Rooms.Connect();
            room = new NetworkRoom(client, new RoomClient(transport?.Invoke(wire) ?? wire, client.Log.Message, rig.Clock))
            {
                UsesTickets = retarget != null,
                RetargetServer = retarget,
                ConfiguredServer = configured,
            };
            MatchScene.RegisterResources(room);
        });
        Room = room!;
    }

    readonly MenuRig _lobby;

    public string User { get; }
    public GameClient Client => _lobby.Client;
    public FakeGameServer Http => _lobby.Fake!;
    public GameServerConnection Connection => _lobby.Connection;
    public NetworkRoom Room { get; }

    /// <summary>The parts of the lobby scene built last.</summary>
    public LobbyScene.Refs Refs => _lobby.Refs;

    public NetworkConnect Lobby => Refs.Lobby;
    public string SceneName => Client.Scene.Name;
    public bool InLobby => SceneName == LobbyScene.Name;
    public bool InMatch => SceneName == MatchScene.Name;

    public float FaderAlpha => Client.Scene.Find("Fader")?.Get<Fader>()?.fadeImage?.Color.A ?? 0f;

    /// <summary>The answers of an account that signs in, with a profile and lives.</summary>
    public void ScriptAccount(int lives, int body, int misc)
    {
        Http.Answer("signin.php", "0");
        Http.Answer("signup.php", "0");
        Http.Answer("getplayerinfo.php", Profile(User, body, misc));
        Http.Answer("getlives.php", Lives(lives, 0.25));
        Http.Answer("setlives.php", "0");
    }

    public static string Profile(string user, int body = 0, int misc = 0, int coins = 1500, int level = 3, int exp = 120) =>
        string.Create(CultureInfo.InvariantCulture, $"{user}+{coins}+0,{body},+0,{misc},+{body}+{misc}+{level}+{exp}+0,+0,+0+0+0");

    public static string Lives(int lives, double part) => string.Create(CultureInfo.InvariantCulture, $"{lives}+{part}");

    public int Posts(string endpoint) => Http.To(endpoint).Count();
}

/// <summary>
/// A room transport that refuses the first connection attempts, as a room server that is not up yet would,
/// and counts what the client sends, so a test can tell whether the room service was contacted at all.
/// </summary>
sealed class FlakyRoomTransport : IClientTransport
{
    readonly IClientTransport _inner;
    int _refusals;
    string? _closing;

    public FlakyRoomTransport(IClientTransport inner, int refusals)
    {
        _inner = inner;
        _refusals = refusals;
    }

    public const string Refusal = "no room server at this address";

    public int Connects { get; private set; }
    public int Sends { get; private set; }

    public int MaxSequencedSize => _inner.MaxSequencedSize;
    public IClock? ServerClock => _inner.ServerClock;

    public void Connect(ReadOnlySpan<byte> hello)
    {
        Connects++;
        if (_refusals > 0)
        {
            _refusals--;
            _closing = Refusal;
            return;
        }
        _inner.Connect(hello);
    }

    public void Send(ReadOnlySpan<byte> message, Delivery delivery)
    {
        Sends++;
        _inner.Send(message, delivery);
    }

    public void Poll(IClientTransportSink sink)
    {
        if (_closing is { } reason)
        {
            _closing = null;
            sink.OnTransportClosed(reason);
            return;
        }
        _inner.Poll(sink);
    }

    /// <summary>The connection ends from the far side, as when the room server goes away.</summary>
    public void Lose(string reason)
    {
        _inner.Disconnect();
        _closing = reason;
    }

    public void Disconnect() => _inner.Disconnect();

    public void Dispose() => _inner.Dispose();
}
