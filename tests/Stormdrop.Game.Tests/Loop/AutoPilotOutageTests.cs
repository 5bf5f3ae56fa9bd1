using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.GameServer;

namespace Stormdrop.Game.Tests.Loop;

/// <summary>
/// The lobby autopilot against a game server that goes away: it tries again after growing pauses instead of every
/// frame, comes back through TRY AGAIN once the server is back, and gives up with its reason when it stays away.
/// </summary>
public sealed class AutoPilotOutageTests : RealServerTests
{
    /// <summary>Lets posts through to the real server, or, while <see cref="Down"/>, fails each as a refused connection would.</summary>
    sealed class Outage() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        public volatile bool Down;
        readonly Dictionary<string, int> _refused = new();

        public int Refused(string endpoint)
        {
            lock (_refused) return _refused.GetValueOrDefault(endpoint);
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!Down) return base.SendAsync(request, cancellationToken);
            lock (_refused) _refused[request.RequestUri!.Segments[^1]] = Refused(request.RequestUri.Segments[^1]) + 1;
            throw new HttpRequestException("Connection refused");
        }
    }

    (GameClient Client, LobbyAutoPilot Pilot) Start(Outage outage, double giveUp)
    {
        var client = new GameClient(new Engine.ClientOptions { Seed = 5, ProfileFolder = Path.Combine(_folder, "profile"), Headless = true });
        LobbyScene.Register(client);
        GameServerConnection.Attach(client, _server.RootUrl.ToString(), outage);
        OfflineSession.Provide(client);
        HouseAdvertising.Attach(client);
        var pilot = new LobbyAutoPilot(client, "OUTAGE", "a-good-password", matches: 1, giveUpSeconds: giveUp);
        client.LoadScene(LobbyScene.Name);
        return (client, pilot);
    }

    static void Run(GameClient client, double seconds, Func<bool>? until = null)
    {
        var server = client.Services.Get<GameServerConnection>();
        for (int frame = 0; frame < seconds * 60 && until?.Invoke() != true && !client.Screen.QuitRequested; frame++)
        {
            client.Step(1f / 60f);
            server.WaitForAnswers(TimeSpan.FromSeconds(10));
        }
    }

    static NetworkConnect Lobby(GameClient client) => client.Scene.Find("Main Camera")!.Get<NetworkConnect>()!;

    [Fact]
    public void A_server_that_stays_away_is_tried_after_growing_pauses_then_given_up_with_the_reason()
    {
        var outage = new Outage { Down = true };
        var (client, pilot) = Start(outage, giveUp: 60);

        Run(client, 90);

        // Tries at about 0, 1, 3, 7, 15, 31 s and none after the pilot gave up at 60 s: not one a frame.
        int posts = outage.Refused("signin.php");
        Assert.InRange(posts, 5, 8);
        Assert.True(client.Screen.QuitRequested, "the pilot did not quit");
        Assert.NotNull(pilot.GaveUp);
        Assert.Contains("game server", pilot.GaveUp);
        Assert.Contains(FormAnswers.Unreachable, pilot.GaveUp);
    }

    [Fact]
    public void After_an_outage_try_again_comes_until_the_profile_loads_and_the_pilot_goes_on()
    {
        var outage = new Outage();
        var (client, pilot) = Start(outage, giveUp: 120);
        Run(client, 60, () => Lobby(client).MainMenuShown);
        Assert.True(Lobby(client).MainMenuShown, "the pilot never signed in");

        // The server goes down, as after a match, and the lobby loads again: the profile cannot load.
        outage.Down = true;
        client.LoadScene(LobbyScene.Name);
        Run(client, 12);
        Assert.True(Lobby(client).connection is { ActiveSelf: true }, "no CONNECTION PROBLEM shown");
        int tries = outage.Refused("getplayerinfo.php");
        Assert.InRange(tries, 3, 5);

        outage.Down = false;
        Run(client, 20, () => Lobby(client).MainMenuShown);
        Assert.True(Lobby(client).MainMenuShown, "TRY AGAIN was not pressed once the server was back");
        Assert.Null(pilot.GaveUp);
        Assert.False(client.Screen.QuitRequested);
    }

    [Fact]
    public void A_room_server_that_stays_away_is_given_up_with_the_reason_though_the_menu_never_shows()
    {
        // The lobby shows its menu only once the room server is reached: a room server gone before the lobby starts,
        // as when one dies during a match, must still end the run with why.
        using var rig = new Tests.Lobby.LobbyRig();
        var p = rig.Add("ALICE", transport: t => new Tests.Lobby.FlakyRoomTransport(t, refusals: int.MaxValue));
        var pilot = new LobbyAutoPilot(p.Client, "ALICE", "a-good-password", matches: 1, giveUpSeconds: 30);

        rig.StepUntil(() => p.Client.Screen.QuitRequested, (int)(60 / Tests.Lobby.LobbyRig.Dt), "the pilot to give up");

        Assert.False(p.Lobby.MainMenuShown);
        Assert.NotNull(pilot.GaveUp);
        Assert.Contains("room server", pilot.GaveUp);
        Assert.Contains(Tests.Lobby.FlakyRoomTransport.Refusal, pilot.GaveUp);
    }

    [Fact]
    public void The_pauses_double_up_to_thirty_seconds_and_a_success_starts_them_again()
    {
        double now = 0;
        var backoff = new RetryBackoff(() => now, giveUpAfter: 120);
        var pauses = new List<double>();
        while (!backoff.GaveUp)
        {
            backoff.Failed("down");
            pauses.Add(backoff.SecondsToNextTry);
            now += backoff.SecondsToNextTry;
        }
        // Given up at the first failure 120 s or more after the first one.
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 30, 30, 30 }, pauses);
        Assert.Equal(121, now);

        backoff.Succeeded();
        Assert.False(backoff.GaveUp);
        backoff.Failed("down again");
        Assert.Equal(1, backoff.SecondsToNextTry);
    }
}
