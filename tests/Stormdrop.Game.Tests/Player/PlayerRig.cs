using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>A started match in which every named player has jumped; bots spawn only when asked for.</summary>
sealed class PlayerRig : IDisposable
{
    public readonly MatchHarness H = new();
    public readonly List<GameClient> Clients;

    public PlayerRig(int bots, params string[] nicks)
    {
        Clients = H.JoinTogether(nicks);
        var gm = Gm(Master);
        // The bots asked for come at once; the rest never, so the match stays undecided.
        for (int i = 0; i < gm.AICountdowns.Count; i++) gm.AICountdowns[i] = i < bots ? 0.01f * i : 1e6f;
        H.StepUntil(() => Clients.All(c => Gm(c).canJump) && gm.spawnedAICount >= bots, 20 * 60, "the start");
        foreach (var c in Clients) c.Input.Press(Key.Space);
        H.Step(1);
        H.StepUntil(() => Clients.All(c => nicks.All(n => c.Scene.Find(n) != null)), 50, "every character on every client");
        H.Step(2);
    }

    public void Dispose() => H.Dispose();

    public GameClient Master => Clients.Single(c => Room(c).IsMasterClient);

    public static SceneObject Character(GameClient on, string nick) => on.Scene.Find(nick)!;
    public static PlayerController Vitals(GameClient on, string nick) => Character(on, nick).Get<PlayerController>()!;
    public static SceneObject Mine(GameClient c) => Gm(c).myPlayer!;
    public static List<SceneObject> BotsOn(GameClient c) => c.Scene.FindAllWithTag("PlayerAI");
}
