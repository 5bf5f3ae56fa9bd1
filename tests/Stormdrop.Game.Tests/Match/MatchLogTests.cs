using System.Globalization;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;
using Stormdrop.Rooms;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Match;

public class MatchLogTests
{
    [Fact]
    public void Each_client_logs_the_match_as_it_saw_it_in_match_time_and_the_clients_agree()
    {
        var logs = new Dictionary<string, StringWriter>();
        using var h = new MatchHarness();
        var clients = new[] { "ANN", "BOB" }.Select(n => h.Join(n, beforeJoin: g =>
        {
            logs[n] = new StringWriter();
            g.Services.Provide(new MatchLogFile(logs[n]));
        }, autoLoad: false)).ToList();
        var (ann, bob) = (clients[0], clients[1]);
        h.LoadAll();
        var master = Master(clients);
        var gm = Gm(master);
        for (int i = 0; i < gm.AICountdowns.Count; i++) gm.AICountdowns[i] = 0.01f * i;
        h.StepUntil(() => clients.All(c => Gm(c).canJump) && gm.spawnedAICount == gm.AICount, 20 * 50, "the start and the bots");
        foreach (var c in clients) c.Input.Press(Engine.Key.Space);
        h.Step(5);

        Gm(bob).myPlayer!.Get<NetworkView>()!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, 30, "ANN");
        h.Step(2);
        foreach (var bot in master.Scene.FindAllWithTag("PlayerAI").Select(b => b.Name).ToList())
            gm.networkView.RPC(Calls.DieAI, CallTarget.AllBuffered, bot, "ANN");
        h.Step(2);
        Gm(bob).myPlayer!.Get<NetworkView>()!.RPC(Calls.ReduceHealth, CallTarget.AllBuffered, 150, "ANN");
        // A client other than the master waits out the bots' spawn window before it decides.
        h.StepUntil(() => clients.All(c => Gm(c).gameEnded), (int)((GameManager.BotSpawnWindow + 5) / Dt), "the end on both clients");
        h.Step(2);

        var lines = logs.ToDictionary(l => l.Key, l => l.Value.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (var (who, log) in lines)
        {
            var times = log.Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(times.Order(), times);
            Assert.Contains(log, l => l.EndsWith(" join ANN player", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" join [BOT]0 bot", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains(" start location ", StringComparison.Ordinal) && l.StartsWith("-10.", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains(" storm-centre ", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" hit BOB by ANN 30", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" death BOB killer ANN cause hit", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" placement ANN 1", StringComparison.Ordinal));
            Assert.Contains(log, l => l.EndsWith(" placement BOB 2", StringComparison.Ordinal));
            Assert.EndsWith(" winner ANN", log.Last());
        }
        // What every client saw of the deaths, the places and the winner is the same.
        static IEnumerable<string> Story(string[] log) =>
            log.Select(l => l[(l.IndexOf(' ') + 1)..]).Where(l => l.StartsWith("death ", StringComparison.Ordinal) || l.StartsWith("placement ", StringComparison.Ordinal) || l.StartsWith("winner ", StringComparison.Ordinal)).Order();
        Assert.Equal(Story(lines["ANN"]), Story(lines["BOB"]));
    }
}
