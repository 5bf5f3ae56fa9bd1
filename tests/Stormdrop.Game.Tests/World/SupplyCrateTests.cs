using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Tests.Bots;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Tests.World;

/// <summary>The supply crate: opened with O, the lid swings, items land on the spawn points.</summary>
public class SupplyCrateTests
{
    static (BotRig rig, LootBoxController crate) Crate(bool withSpawnPoints = true)
    {
        var rig = new BotRig();
        var crate = rig.Scene.Instantiate(SupplyCrate.Template, new Vector3(3, 0, 4), Quaternion.Identity);
        // The parent of the spawn points goes before the first step, so the crate never runs a
        // frame with it.
        if (!withSpawnPoints) rig.Scene.Destroy(crate.Transform.Find(LootBoxController.SpawnPositions)!.Object);
        rig.Step(1);
        return (rig, crate.Get<LootBoxController>()!);
    }

    static List<SceneObject> Scattered(BotRig rig) =>
        rig.Scene.FindAll<LootController>().Select(l => l.Object).Where(o => o.Name.StartsWith("Crate", StringComparison.Ordinal)).ToList();

    [Theory]
    // presses of O; items expected
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 8)]
    public void Each_press_of_O_plays_the_lid_and_puts_an_item_on_every_spawn_point(int presses, int expected)
    {
        var (rig, crate) = Crate();
        var points = crate.Transform.Find(LootBoxController.SpawnPositions)!.Children.Select(p => p.Position).ToList();
        var created = new List<(string name, Vector3 at, Quaternion rotation)>();
        for (int i = 0; i < presses; i++)
        {
            rig.Client.Input.Tap(Key.O);
            // One frame per tap keeps the presses apart. Skip then leaves only this press's items,
            // provided FindAll lists older ones first: the second press skips 4 and reads the next
            // 4.
            rig.Client.Step(BotRig.Dt);
            // Read where each new item was made before it stands itself up.
            foreach (var o in Scattered(rig).Skip(created.Count)) created.Add((o.Name, o.Transform.Position, o.Transform.Rotation));
        }
        Assert.Equal(expected, created.Count);
        var lid = crate.top!.Get<LegacyAnimation>()!;
        Assert.Equal(presses > 0, lid.IsPlaying(LootBoxController.OpenClip));
        for (int i = 0; i < created.Count; i++)
        {
            // The modulo starts again at the first point for each press: with 4 points, item 5
            // must lie on points[1].
            Assert.Equal(points[i % points.Count], created[i].at);
            Assert.Equal(LootBoxController.ItemRotation, created[i].rotation);
            // The item carries its template's name and holds one of the crate's items.
            Assert.Contains(created[i].name, SupplyCrate.Items.Select(t => t.Name));
        }
        if (presses > 0)
        {
            rig.Step((int)(SupplyCrate.LidSeconds / BotRig.Dt) + 2);
            // An angle can be reported as signed or as 0 to 360, so both forms pass: a lid at -80
            // may also read 280.
            Assert.True(crate.top.Transform.LocalEulerAngles.X is > 200f and < 300f or < -60f, $"the lid stands open ({crate.top.Transform.LocalEulerAngles.X})");
        }
    }

    [Fact]
    public void A_crate_without_spawn_points_plays_its_lid_and_creates_nothing()
    {
        var (rig, crate) = Crate(withSpawnPoints: false);
        rig.Client.Input.Tap(Key.O);
        rig.Step(2);
        Assert.True(crate.top!.Get<LegacyAnimation>()!.IsPlaying(LootBoxController.OpenClip));
        Assert.Empty(Scattered(rig));
    }

    [Fact]
    public void A_scattered_item_stands_up_and_can_be_picked_up()
    {
        var (rig, crate) = Crate();
        crate.Open();
        rig.Step(2);
        var item = Scattered(rig).First();
        // The dot product is the cosine of the tilt, so 0.99 tolerates about 8 degrees.
        Assert.True(Vector3.Dot(item.Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.NotEqual("", item.Get<LootController>()!.currentWeapon);
    }
}
