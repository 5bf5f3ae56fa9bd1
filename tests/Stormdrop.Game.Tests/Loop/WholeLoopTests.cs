using System.Text.RegularExpressions;
using Stormdrop.Engine;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Runners;
using Stormdrop.Game.Server;
using Stormdrop.Game.Services;
using Stormdrop.GameServer;

namespace Stormdrop.Game.Tests.Loop;

/// <summary>
/// One client against the real game server in this process, played by the autopilots from the sign-up form to
/// a whole match with bots and back to the lobby, the way a person goes round the loop.
/// </summary>
public sealed class WholeLoopTests : RealServerTests
{
    /// <summary>Fails the first post to one endpoint before it leaves this process, then lets every post through.</summary>
    sealed class FailOnce(string endpoint) : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        public int Failed;
        public int Sent;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri!.Segments[^1] == endpoint)
            {
                Sent++;
                if (Interlocked.Exchange(ref Failed, 1) == 0) throw new HttpRequestException("the network went away");
            }
            return base.SendAsync(request, cancellationToken);
        }
    }

    static readonly Regex Summary = new(@"^lobby-summary user=(\S+) level=(\d+) exp=(\d+) coins=(\d+) lives=(\d+) boxes=(\d+) owned=(\d+)$");

    (GameClient Client, LobbyAutoPilot Pilot, List<string> Lines) Start(string profile, HttpMessageHandler? handler,
        string? user = "LOOPER", string? password = "a-good-password", int? seed = null)
    {
        var client = new GameClient(new Engine.ClientOptions { Seed = 5, ProfileFolder = Path.Combine(_folder, profile), Headless = true });
        LobbyScene.Register(client);
        GameServerConnection.Attach(client, _server.RootUrl.ToString(), handler);
        OfflineSession.Provide(client);
        HouseAdvertising.Attach(client);
        client.Services.Provide(new LobbySettings { MaxWaitTime = 1f });
        var lines = new List<string>();
        LobbyEvents.For(client).SummaryPrinted += lines.Add;
        _ = new AutoPilot(client);
        var pilot = new LobbyAutoPilot(client, user, password, matches: 1, seed);
        client.LoadScene(LobbyScene.Name);
        return (client, pilot, lines);
    }

    static void Play(GameClient client, LobbyAutoPilot pilot)
    {
        var server = client.Services.Get<GameServerConnection>();
        // Two minutes of wall time at most; a match with bots takes a few seconds.
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        for (int frame = 0; !pilot.Done && frame < 60 * 60 * 30 && DateTime.UtcNow < until; frame++)
        {
            client.Step(1f / 60f);
            server.WaitForAnswers(TimeSpan.FromSeconds(10));
        }
        Assert.True(pilot.Done, $"the loop did not come round: {pilot}, scene {client.Scene.Name}");
    }

    static (int Level, int Exp, int Coins, int Lives, int Owned) Parse(string line)
    {
        var m = Summary.Match(line);
        Assert.True(m.Success, line);
        return (int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[5].Value),
            int.Parse(m.Groups[7].Value));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sign_up_play_a_match_and_come_back_with_what_the_server_now_holds(bool firstReportFails)
    {
        var handler = firstReportFails ? new FailOnce("updateaftergame.php") : null;
        var (client, pilot, lines) = Start("profile", handler);
        var summaries = new List<string>();
        pilot.MatchEnded += line => summaries.Add(line + " at " + client.Time.Time.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        Play(client, pilot);

        // The match's summary counts the match, not the lobby before it: its frames are its simulated seconds at 60 a second.
        var summary = Assert.Single(summaries);
        var m = Regex.Match(summary, @"sim_s=([\d.]+) frames=(\d+) .*wall_s=([\d.]+) at ([\d.E+-]+)$");
        Assert.True(m.Success, summary);
        double sim = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        long frames = long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        double clientTime = double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(sim, frames / 60.0 - 0.1, frames / 60.0 + 0.1);
        Assert.True(sim < clientTime - 1, $"sim_s {sim} counts the lobby too (the client's time was {clientTime})");
        Assert.NotEqual("0.00", m.Groups[3].Value);

        Assert.Equal(1, pilot.MatchesPlayed);
        Assert.Equal(2, lines.Count);
        var before = Parse(lines[0]);
        var after = Parse(lines[1]);
        Assert.Equal((1, 0, 3), (before.Level, before.Exp, before.Lives));
        // What the score screen stored is what the server holds now, applied once.
        int exp = client.Prefs.GetInt(PreferenceKeys.Exp);
        Assert.True(exp > 0, "the match earned nothing");
        Assert.Equal(exp, after.Exp);
        Assert.Equal(client.Prefs.GetInt(PreferenceKeys.Level), after.Level);
        // Before Play the pilot bought the cheapest offer: one more item, and its price off the coins.
        Assert.True(pilot.CoinsSpent > 0, "the pilot bought nothing");
        Assert.Equal(before.Owned + 1, after.Owned);
        Assert.Equal(before.Coins - pilot.CoinsSpent + exp / 20, after.Coins);
        Assert.Equal(2, after.Lives);
        Assert.Null(PendingReport.For(client).Kept);
        if (handler != null)
        {
            // The failed post was sent again when the lobby started, and only that once.
            Assert.Equal(1, handler.Failed);
            Assert.Equal(2, handler.Sent);
        }
    }

    [Fact]
    public void A_seeded_pilot_signs_up_under_the_seeds_name_and_under_a_fresh_one_when_that_is_taken()
    {
        string seeded = "PILOT" + MadeUpNames.Hex(9, "pilot", 8);
        string SignedIn(GameClient client)
        {
            for (int frame = 0; frame < 60 * 60 && client.Prefs.GetString(PreferenceKeys.Username) is not { Length: > 0 }; frame++)
            {
                client.Step(1f / 60f);
                client.Services.Get<GameServerConnection>().WaitForAnswers(TimeSpan.FromSeconds(10));
            }
            return client.Prefs.GetString(PreferenceKeys.Username) ?? "";
        }

        // A first run of the seed makes its account; a run of the same seed elsewhere finds the name taken.
        Assert.Equal(seeded, SignedIn(Start("first", null, user: null, password: null, seed: 9).Client));
        string second = SignedIn(Start("second", null, user: null, password: null, seed: 9).Client);
        Assert.StartsWith("PILOT", second);
        Assert.NotEqual(seeded, second);
    }
}
