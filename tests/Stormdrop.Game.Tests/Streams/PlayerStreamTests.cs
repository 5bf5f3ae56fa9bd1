using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Player;
using Stormdrop.Game.Replication;
using Stormdrop.Game.Tests.Match;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Streams;

public class PlayerStreamTests
{
    /// <summary>Two clients with both players jumped; returns each owner's character and its copy on the other client.</summary>
    static (MatchHarness h, GameClient a, GameClient b, SceneObject ownerA, SceneObject copyOfA) Jumped()
    {
        var h = new MatchHarness();
        var clients = h.JoinTogether("ANN", "BOB");
        var (a, b) = (clients[0], clients[1]);
        h.StepUntil(() => Gm(a).canJump && Gm(b).canJump, 20 * 50, "the countdown");
        // One after the other: two characters spawned on the same spot would stand on each other at once.
        a.Input.Press(Key.Space);
        h.Step(30);
        b.Input.Press(Key.Space);
        h.Step(2);
        var ownerA = Gm(a).myPlayer!;
        h.StepUntil(() => b.Scene.Find("ANN") != null, 20, "ANN's copy on BOB's client");
        return (h, a, b, ownerA, b.Scene.Find("ANN")!);
    }

    [Fact]
    public void Own_character_is_on_the_player_layer_and_other_humans_on_the_enemy_layer_on_every_client()
    {
        var (h, a, b, _, _) = Jumped();
        foreach (var (client, own, other) in new[] { (a, "ANN", "BOB"), (b, "BOB", "ANN") })
        {
            Assert.Equal(client.Layers["Player"], client.Scene.Find(own)!.Layer);
            Assert.Equal(client.Layers["Enemy"], client.Scene.Find(other)!.Layer);
        }
        _ = h;
    }

    [Fact]
    public void Remote_copy_shows_the_owners_parachute_from_the_next_tick()
    {
        var (h, a, _, ownerA, copy) = Jumped();
        Assert.False(copy.Transform.Find("parachute")!.Object.ActiveSelf);
        Gm(a).myPlayer!.Get<PlayerController>()!.parachute!.SetActive(true);
        Gm(a).parachute = true;
        // A tick every 0.1 s: within two ticks and a frame the copy shows the canopy.
        h.StepUntil(() => copy.Transform.Find("parachute")!.Object.ActiveSelf, 12, "the parachute on the copy");
        Assert.True(copy.Get<TransformView>()!.parachute);
        _ = ownerA;
    }

    [Fact]
    public void Remote_copy_snaps_to_its_first_state_then_follows_smoothly_and_jumps_when_far()
    {
        var (h, a, b, ownerA, copy) = Jumped();
        var view = copy.Get<TransformView>()!;
        h.StepUntil(() => view.m_ReceivedNetworkUpdate, 12, "a first state");
        // Re-enabling the writer makes the next state snap: the copy stands exactly where the owner wrote.
        view.Enabled = false;
        view.Enabled = true;
        copy.Transform.LocalPosition += new Vector3(0, 0, 7);
        h.StepUntil(() => !view.m_firstTake, 12, "the state after re-enabling");
        Assert.True(Vector3.Distance(view.m_TransformControl.Position, copy.Transform.LocalPosition) < 1e-3f);

        // A small step of the owner: the copy glides, it does not jump.
        ownerA.Get<MovementController>()!.Enabled = false;
        ownerA.Transform.Position += new Vector3(4, 0, 0);
        h.StepUntil(() => Vector3.Distance(view.m_TransformControl.Position, ownerA.Transform.LocalPosition) < 0.01f, 12, "the new state");
        var before = copy.Transform.LocalPosition;
        h.Step(1);
        float moved = Vector3.Distance(before, copy.Transform.LocalPosition);
        Assert.InRange(moved, 0.05f, 3.9f);

        // A far move is taken at once.
        ownerA.Transform.Position += new Vector3(60, 0, 0);
        h.StepUntil(() => Vector3.Distance(view.m_TransformControl.Position, ownerA.Transform.LocalPosition) < 0.01f, 12, "the far state");
        h.Step(1);
        Assert.True(Vector3.Distance(copy.Transform.LocalPosition, ownerA.Transform.LocalPosition) < 1f);
        _ = (a, b);
    }

    [Fact]
    public void Remote_copy_selects_the_streamed_weapon_and_keeps_it_for_an_unknown_name()
    {
        var (h, a, _, ownerA, copy) = Jumped();
        var ownerWeapons = ownerA.Get<WeaponController>()!;
        var copyWeapons = copy.Get<WeaponController>()!;
        ownerWeapons.SelectWeapon("ShotgunA");
        h.StepUntil(() => copyWeapons.selectedWeapon?.name == "ShotgunA", 12, "the shotgun on the copy");

        // A name no weapon has: the copy keeps its selection.
        ownerWeapons.selectedWeapon = new WeaponController.Weapon { name = "Banana" };
        h.Step(12);
        Assert.Equal("ShotgunA", copyWeapons.selectedWeapon?.name);
        _ = a;
    }
}
