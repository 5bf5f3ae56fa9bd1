/*
 * Checks what a second client sees of the bots that the master client runs, with AINetwork
 * carrying their states across. The tests start a two-client match through Started, split the
 * clients into master and other, and step both through the shared harness. They then compare the
 * bot's copy in the other scene with the master's bot or with stream.received, the latest state
 * that arrived. States arrive some steps apart, so a test has to step past one, or wait on a flag
 * of the stream, before it reads the copy.
 */
using System.Numerics;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Replication;
using static Stormdrop.Game.Tests.Bots.BotMatch;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Bots;

public class BotStreamTests
{
    [Fact]
    public void Remote_bot_copies_carry_the_bot_names_the_master_client_gave()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var other = cs.Single(c => c != master);
        // Names are expected in scene order, counting from zero: "[BOT]0", "[BOT]1" and so on.
        h.Step(6); // past a serialization tick
        var names = master.Scene.FindAllWithTag("PlayerAI").Select(o => o.Name).ToList();
        Assert.Equal(Enumerable.Range(0, names.Count).Select(i => "[BOT]" + i), names);
        Assert.Equal(names, other.Scene.FindAllWithTag("PlayerAI").Select(o => o.Name));
    }

    [Fact]
    public void A_remote_bot_copy_shows_its_parachute_while_the_bot_glides_and_its_movement_stays_off()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var other = cs.Single(c => c != master);
        var mc = Bot(master, "[BOT]0").Object.Get<MovementControllerAI>()!;
        // Seen closed here first, so the wait below observes the parachute opening and not a value
        // that was set from the start.
        Assert.False(mc.parachute);
        h.StepUntil(() => mc.parachute, 30 * 50, "the bot to open its parachute");
        h.Step(6);
        var copy = Bot(other, "[BOT]0");
        Assert.True(copy.Transform.Find("parachute")!.Object.ActiveSelf);
        Assert.False(copy.Object.Get<MovementControllerAI>()!.Enabled);

        h.StepUntil(() => mc.isLanded, 30 * 50, "the bot to land");
        // The landing is known on the master first; the copy hides its parachute only once a later
        // state has arrived.
        h.Step(6);
        Assert.False(copy.Transform.Find("parachute")!.Object.ActiveSelf);
    }

    [Fact]
    public void A_remote_copy_snaps_to_its_first_state_then_glides_and_jumps_when_far()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var master = Master(cs);
        var other = cs.Single(c => c != master);
        // A bot created now, so that its first state is still to come.
        var bot = Room(master).InstantiateSceneObject(NetworkResources.PlayerAI, new Vector3(0, 80, 0), Quaternion.Identity)!;
        bot.Name = "[BOT]99";
        h.Step(1);
        // The copy is picked by position in the list, so this relies on FindAllWithTag listing the
        // newest bot last.
        var copy = other.Scene.FindAllWithTag("PlayerAI").Last();
        var stream = copy.Get<AINetwork>()!;
        Assert.False(stream.m_ReceivedNetworkUpdate);
        var start = copy.Transform.Position;
        h.StepUntil(() => stream.m_ReceivedNetworkUpdate, 20, "the first state");
        Assert.Equal(stream.received.Position, copy.Transform.Position);
        // Without this check, a bot that had not moved would pass the line above even if the copy
        // had never snapped.
        Assert.NotEqual(start, copy.Transform.Position);

        // Later states are followed, not jumped to.
        h.StepUntil(() => stream.received.Position != copy.Transform.Position, 20, "a newer state");
        float gap = Vector3.Distance(copy.Transform.Position, stream.received.Position);
        h.Step(1);
        float closer = Vector3.Distance(copy.Transform.Position, stream.received.Position);
        // One step must close at least 5% of the gap but not all of it: with a gap of 0.2, the
        // remaining distance has to lie between 0.000001 and 0.19.
        Assert.InRange(closer, 1e-6f, gap * 0.95f);

        // Beyond the teleport distance the copy jumps.
        bot.Transform.Position += new Vector3(stream.received.teleportDistance * 2, 0, 0);
        var target = bot.Transform.Position;
        // The bot may move on while the state travels, so any state within 3 units of the target
        // counts as the far one.
        h.StepUntil(() => Vector3.Distance(stream.received.Position, target) < 3f, 20, "the far state");
        h.Step(1);
        Assert.True(Vector3.Distance(copy.Transform.Position, stream.received.Position) < 1e-3f);
    }

    [Fact]
    public void Re_enabling_the_writer_makes_the_next_state_snap_again()
    {
        var (h, cs) = Started(new[] { "ANN", "BOB" });
        var other = cs.Single(c => !Room(c).IsMasterClient);
        var copy = Bot(other, "[BOT]0");
        var stream = copy.Object.Get<AINetwork>()!;
        h.Step(6);
        // Turning the component off and on must set m_firstTake again. If it did not, the wait
        // below would accept the old value and the copy, shifted by 5, would still be gliding back
        // instead of standing exactly on the received position.
        stream.Enabled = false;
        stream.Enabled = true;
        copy.Transform.Position += new Vector3(5, 0, 0); // well within the teleport distance
        h.StepUntil(() => !stream.m_firstTake, 20, "a state after re-enabling");
        Assert.Equal(stream.received.Position, copy.Transform.Position);
    }
}
