using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Tests.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Bots;

/// <summary>A match of in-process clients whose bots are all spawned at once; the named clients have jumped.</summary>
static class BotMatch
{
    public static (MatchHarness h, List<GameClient> clients) Started(string[] nicks, int jumpers = 0)
    {
        var h = new MatchHarness();
        var clients = h.JoinTogether(nicks);
        var gm = Gm(Master(clients));
        for (int i = 0; i < gm.AICountdowns.Count; i++) gm.AICountdowns[i] = 0.01f * i;
        h.StepUntil(() => clients.All(c => Gm(c).canJump) && gm.spawnedAICount == gm.AICount, 20 * 50, "the start and the bots");
        foreach (var c in clients.Take(jumpers)) c.Input.Press(Key.Space);
        h.Step(2);
        return (h, clients);
    }

    public static GameClient Master(List<GameClient> clients) => clients.Single(c => Room(c).IsMasterClient);

    /// <summary>The copy of a bot on a client, by the name the master client gave it.</summary>
    public static PlayerControllerAI Bot(GameClient c, string name) =>
        c.Scene.FindAllWithTag("PlayerAI").Single(o => o.Name == name).Get<PlayerControllerAI>()!;
}
