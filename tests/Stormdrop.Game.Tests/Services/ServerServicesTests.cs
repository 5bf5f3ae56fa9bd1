using System.Diagnostics;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.GameServer;

namespace Stormdrop.Game.Tests.Services;

/// <summary>
/// Push messages and the share reward between real clients and the real game server in this process: an
/// operator's message through the stream, a client the stream refuses, a message held through a match, and
/// the once-a-day share reward.
/// </summary>
public sealed class ServerServicesTests : IAsyncLifetime
{
    const string OperatorKey = "operator-key-for-the-client-tests";
    readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-services").FullName;
    GameServerHost _server = null!;

    /// <summary>
    /// Port 0 makes the system pick a free port, so test runs do not collide. Clients and the
    /// operator take the real address from RootUrl.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await GameServerHost.StartAsync(new GameServerOptions
        {
            Urls = "http://127.0.0.1:0",
            Database = Path.Combine(_folder, "game.db"),
            OperatorKey = OperatorKey,
        });

    /// <summary>
    /// Start adds each client here so that DisposeAsync can stop its push service before the server
    /// goes down.
    /// </summary>
    readonly List<GameClient> _clients = new();

    public async Task DisposeAsync()
    {
        // The streams stop before the server does, so none of them goes on trying to reconnect.
        foreach (var client in _clients) (client.Services.Find<IPushService>() as IDisposable)?.Dispose();
        await _server.DisposeAsync();
        // A file that is still in use makes the delete throw; a leftover temporary folder must not
        // fail a test that passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    sealed class Player
    {
        public required GameClient Client;
        public required GameServerConnection Connection;
        public required PushMessagingController Bridge;
        public required OfflineSession Rooms;

        /// <summary>
        /// Looked up again on each read, because a scene load replaces the lobby object. It is null
        /// while the scene has none, as during a match.
        /// </summary>
        public NetworkConnect? Lobby => Client.Scene.FindFirst<NetworkConnect>();

        public void Step()
        {
            Client.Step(1f / 60f);
            // The server answers in real time on other threads, so each frame leaves it a moment
            // to work.
            Thread.Sleep(1);
        }

        public void Until(Func<bool> done, string what) =>
            Stepping.UntilAnswered(() => Client.Step(1f / 60f), done, 0, what, seconds: 20, detail: () =>
                string.Join(" / ", Client.Log.Entries.Where(e => e.Text.Contains("ush") || e.Kind == LogKind.Error).Select(e => e.Text))
                + " main=" + Client.Scene.FindFirst<NetworkConnect>()?.MainMenuShown);

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Step();
        }

        /// <summary>
        /// Looks for a log message equal to this whole text, with nothing after the colon and
        /// space.
        /// </summary>
        public bool Registered => Client.Log.Messages.Contains("Received Registration Token: ");
    }

    /// <summary>A client that signs up (or in) as <paramref name="name"/> the way the command line does, then shows the lobby; without <paramref name="signIn"/>, a client that shows nothing yet.</summary>
    Player Start(string name, bool signIn = true)
    {
        // Each name gets its own profile folder inside the test's folder, so clients do not share
        // stored preferences and all of it is deleted together.
        var client = new GameClient(new ClientOptions { Seed = 3, ProfileFolder = Path.Combine(_folder, name), Headless = true });
        LobbyScene.Register(client);
        var connection = GameServerConnection.Attach(client, _server.RootUrl.ToString());
        var rooms = OfflineSession.Provide(client);
        HouseAdvertising.Attach(client);
        client.Services.Provide(new LobbySettings { MaxWaitTime = 0.2f });
        var bridge = PushMessagingController.Attach(client, connection);
        _clients.Add(client);
        if (signIn)
        {
            var boot = client.Scene.Create("CommandLineSignIn");
            // The sign-in object must outlive the scene it was made in, because its last step
            // loads the lobby.
            client.Scene.KeepAcrossLoads(boot);
            var command = boot.Add<CommandLineSignIn>();
            (command.username, command.password) = (name, "a-good-password");
            command.then = () => client.LoadScene(LobbyScene.Name);
        }
        return new Player { Client = client, Connection = connection, Bridge = bridge, Rooms = rooms };
    }

    async Task<string> SendAsync(params (string Name, string Value)[] fields)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_server.RootUrl, "operator/push"))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // The server was started with this same key, which is what marks the request as the
        // operator's.
        request.Headers.Add("X-Operator-Key", OperatorKey);
        using var response = await http.SendAsync(request);
        // The status is not checked: a refusal comes back as its text and fails the caller's
        // comparison.
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task An_operator_message_reaches_a_signed_in_client_within_a_second()
    {
        var alice = Start("ALICE");
        alice.Until(() => alice.Lobby is { MainMenuShown: true } && alice.Registered, "the lobby and its message stream");
        // Kept so the test can show later that acting on the message put a new lobby in place of
        // this one.
        var before = alice.Lobby;

        Assert.Equal("delivered 1", await SendAsync(("username", "ALICE"), ("text", "Double coins tonight!")));
        // Starts only after the server has answered the operator, so it times the client's side:
        // receiving the message and acting on it in a frame.
        var clock = Stopwatch.StartNew();
        alice.Until(() => alice.Bridge.ActedOn.Count > 0, "the message");
        var took = clock.Elapsed;

        Assert.True(took < TimeSpan.FromSeconds(1), $"the message took {took.TotalMilliseconds:F0} ms");
        // The operator named no scene, yet LobbyV2 is expected. The id is 1 because this is the
        // first message sent through this test's own server.
        Assert.Equal(new PushMessage("Double coins tonight!", "LobbyV2", "1"), Assert.Single(alice.Bridge.ActedOn));
        // The scene load that follows the message needs a few frames before the new lobby and its
        // notice can be looked up.
        alice.Frames(2);
        Assert.NotSame(before, alice.Lobby);
        Assert.Equal("Double coins tonight!", alice.Client.Scene.FindIncludingInactive(PushNotice.ObjectName)!.Get<PushNotice>()!.Showing);
    }

    [Fact]
    public async Task A_client_without_a_valid_session_gets_no_stream_and_no_message()
    {
        // No lobby: its profile load would be refused too and end the made-up session before the stream is asked for.
        var mallory = Start("MALLORY", signIn: false);
        mallory.Client.Prefs.SetString(PreferenceKeys.Username, "MALLORY");
        mallory.Connection.Session.Save("made-up-token-of-mallory");
        mallory.Until(() => mallory.Client.Log.Messages.Any(m => m.Contains("message stream was refused (401)")), "the refused stream");

        // Sent without a username, so it is not addressed to one player, and still no stream takes
        // it.
        Assert.Equal("delivered 0", await SendAsync(("text", "Server restarts in 5 minutes")));
        // Gives a stray message 30 frames to turn up before its absence is asserted.
        mallory.Frames(30);
        Assert.False(mallory.Registered);
        Assert.Empty(mallory.Bridge.ActedOn);
        Assert.Empty(mallory.Bridge.Held);
    }

    [Fact]
    public async Task A_message_during_a_match_is_acted_on_after_the_match_is_left_not_before()
    {
        var bob = Start("BOB");
        bob.Until(() => bob.Lobby is { MainMenuShown: true } && bob.Registered, "the lobby and its message stream");
        bob.Lobby!.StartGame();
        bob.Until(() => bob.Client.Scene.Find("GameManager") != null, "the match");
        // Kept to compare by reference: the same object a second of game time later means the
        // match was not reloaded.
        var gm = bob.Client.Scene.Find("GameManager")!.Get<GameManager>()!;

        Assert.Equal("delivered 1", await SendAsync(("username", "BOB"), ("text", "Maintenance tonight")));
        bob.Until(() => bob.Bridge.Held.Count > 0, "the message to arrive");
        // Sixty frames at 1/60 s are one second of match with the message already held, long
        // enough for it to be acted on too early.
        bob.Frames(60);
        Assert.Same(gm, bob.Client.Scene.Find("GameManager")?.Get<GameManager>());
        Assert.Empty(bob.Bridge.ActedOn);

        bob.Rooms.Room.Client.LeaveRoom();
        bob.Until(() => bob.Client.Scene.Name == LobbyScene.Name, "the lobby");
        // The held message is acted on after the lobby has loaded, so the test allows two more
        // frames before it looks.
        bob.Frames(2);
        Assert.Equal("Maintenance tonight", Assert.Single(bob.Bridge.ActedOn).Text);
        Assert.Empty(bob.Bridge.Held);
    }

    [Fact]
    public void A_second_share_on_the_same_day_is_refused_by_the_server_and_grants_nothing()
    {
        var carol = Start("CAROL");
        carol.Until(() => carol.Lobby is { MainMenuShown: true }, "the lobby");
        var share = carol.Client.Scene.Create("SocialShare").Add<SocialShareController>();
        var rewards = new List<int?>();
        share.Rewarded += rewards.Add;
        // The starting coins are read and not assumed, so the test does not depend on what a new
        // account is given.
        int start = carol.Lobby!.pi!.PlayerInfo.coins;

        share.OnShare(new ShareResult(false, "", "picture.png"));
        carol.Until(() => rewards.Count == 1, "the first reward and the profile load");
        Assert.Equal(start + SocialShareController.ShareReward, rewards[0]);
        Assert.Equal(start + SocialShareController.ShareReward, carol.Lobby!.pi!.PlayerInfo.coins);

        // A different picture name shows that the refusal does not depend on the same picture
        // being shared twice.
        share.OnShare(new ShareResult(false, "", "picture-2.png"));
        // A refused reward raises no Rewarded event, so the error in the log is the sign to wait
        // for.
        carol.Until(() => carol.Client.Log.Errors.Any(e => e.Contains("addiap.php failed")), "the refusal");
        // Leaves time for a late reward, which would add a second entry to the list.
        carol.Frames(30);
        Assert.Single(rewards);
        Assert.Equal(start + SocialShareController.ShareReward, carol.Lobby!.pi!.PlayerInfo.coins);
    }
}
