using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Tests.Player;
using Stormdrop.Game.World;
using static Stormdrop.Game.Tests.Player.PlayerRig;

namespace Stormdrop.Game.Tests.Controls;

/// <summary>The desktop scheme's pick-up key and its prompt, the key bindings kept as preferences, and the gamepad.</summary>
public class PickUpAndBindingTests
{
    static (PlayerRig Rig, GameClient Client) Match(ControlScheme? scheme)
    {
        var rig = new PlayerRig(0, "ANN");
        var c = rig.Clients[0];
        if (scheme is { } s) PlayerControls.Attach(c, s);
        rig.H.Step(2);
        return (rig, c);
    }

    /// <summary>Puts the character on the first authored spot, offering the item, and holds it there.</summary>
    static LootController StandOn(PlayerRig rig, GameClient c, string item)
    {
        foreach (var client in rig.Clients) client.Scene.Find("ItemPickUp0")!.Get<LootController>()!.SpawnWeapon(item);
        var spot = c.Scene.Find("ItemPickUp0")!.Get<LootController>()!;
        var me = Mine(c);
        me.Get<MovementController>()!.Enabled = false;
        me.Transform.Position = spot.Transform.Position;
        c.Scene.Physics.SyncTransforms();
        return spot;
    }

    static PickUpPrompt Prompt(GameClient c) => c.Scene.Find(PickUpPrompt.ObjectName)!.Get<PickUpPrompt>()!;
    static string Weapon(GameClient c) => Mine(c).Get<WeaponController>()!.selectedWeapon?.name ?? "";

    [Fact]
    public void Standing_on_a_gun_offers_it_with_the_key_and_only_the_key_takes_it()
    {
        var (rig, c) = Match(ControlScheme.Desktop);
        var spot = StandOn(rig, c, "ShotgunA");
        rig.H.Step(100); // two seconds: the stand-still rule would have taken it long ago
        Assert.False(spot.isPickedUp);
        Assert.Equal(0f, spot.timer);
        Assert.Equal("E  pick up SHOTGUN", Prompt(c).Shown);

        c.Input.Tap(Key.E);
        rig.H.Step(2);
        Assert.Equal("ShotgunA", Weapon(c));
        Assert.Null(c.Scene.Find("ItemPickUp0"));
        Assert.Equal("", Prompt(c).Shown);
    }

    [Fact]
    public void No_prompt_away_from_a_pick_up_nor_for_a_shield_the_character_cannot_use()
    {
        var (rig, c) = Match(ControlScheme.Desktop);
        var spot = StandOn(rig, c, "ShieldB");
        Mine(c).Get<PlayerController>()!.playerShield = 50;
        rig.H.Step(5);
        Assert.Equal("", Prompt(c).Shown);
        c.Input.Tap(Key.E);
        rig.H.Step(2);
        Assert.False(spot.isPickedUp);

        Mine(c).Get<PlayerController>()!.playerShield = 0;
        rig.H.Step(2);
        Assert.Equal("E  pick up SHIELD 50", Prompt(c).Shown);
        Mine(c).Transform.Position = spot.Transform.Position + new Vector3(8, 0, 0);
        c.Scene.Physics.SyncTransforms();
        rig.H.Step(10);
        Assert.Equal("", Prompt(c).Shown);
    }

    [Theory]
    // No controls attached (tests, headless, the scripted player) and the touch scheme chosen in the window.
    [InlineData(false)]
    [InlineData(true)]
    public void The_touch_scheme_keeps_the_stand_still_rule_the_sticks_and_no_prompt(bool attached)
    {
        var (rig, c) = Match(attached ? ControlScheme.Touch : null);
        Assert.NotNull(c.Scene.Find("MoveJoystick"));
        Assert.NotNull(c.Scene.Find("ShootJoystick"));
        var spot = StandOn(rig, c, "ShotgunA");
        rig.H.Step(40);
        Assert.Equal("", Prompt(c).Shown);
        Assert.True(spot.timer > 0.5f);
        rig.H.Step(20);
        Assert.Equal("ShotgunA", Weapon(c));
    }

    [Fact]
    public void The_touch_scheme_walks_by_its_stick_and_not_by_the_keys()
    {
        var (rig, c) = Match(ControlScheme.Touch);
        var mc = Mine(c).Get<MovementController>()!;
        c.Input.Press(Key.W);
        rig.H.Step(2);
        Assert.Equal(0f, new Vector2(mc.direction.X, mc.direction.Z).Length());
        c.Input.Release(Key.W);
        c.Input.SetStick(MovementController.MoveStick, new Vector2(0, 1));
        rig.H.Step(2);
        Assert.True(new Vector2(mc.direction.X, mc.direction.Z).Length() > 0f);
    }

    [Fact]
    public void A_rebound_key_is_stored_and_a_key_taken_from_another_action_swaps()
    {
        var prefs = new MemoryPreferences();
        Assert.Equal(Key.E, KeyBindings.Get(prefs, GameAction.PickUp));
        Assert.True(KeyBindings.Set(prefs, GameAction.PickUp, Key.F));
        Assert.Equal("F", prefs.GetString("key.PickUp"));
        // W belongs to the walk forward: forward gets F, the key pick-up had.
        Assert.True(KeyBindings.Set(prefs, GameAction.PickUp, Key.W));
        Assert.Equal((Key.W, Key.F), (KeyBindings.Get(prefs, GameAction.PickUp), KeyBindings.Get(prefs, GameAction.Forward)));
        // Reserved keys and nonsense stored by hand change nothing.
        Assert.False(KeyBindings.Set(prefs, GameAction.Jump, Key.Escape));
        prefs.SetString("key.Map", "NoSuchKey");
        Assert.Equal(Key.M, KeyBindings.Get(prefs, GameAction.Map));
        KeyBindings.RestoreDefaults(prefs);
        Assert.All(KeyBindings.Table, row => Assert.Equal(row.Default, KeyBindings.Get(prefs, row.Action)));
        Assert.All(KeyBindings.Table, row => Assert.False(prefs.HasKey(KeyBindings.PreferenceName(row.Action))));
    }

    [Fact]
    public void Bindings_survive_a_restart_and_the_match_uses_them()
    {
        string folder = Directory.CreateTempSubdirectory("stormdrop-keys").FullName;
        try
        {
            using var first = new GameClient(new Engine.ClientOptions { ProfileFolder = folder });
            KeyBindings.Set(first.Prefs, GameAction.PickUp, Key.F);
            using var again = new GameClient(new Engine.ClientOptions { ProfileFolder = folder });
            Assert.Equal(Key.F, KeyBindings.Get(again.Prefs, GameAction.PickUp));
        }
        finally { Directory.Delete(folder, recursive: true); }

        var (rig, c) = Match(ControlScheme.Desktop);
        KeyBindings.Set(c.Prefs, GameAction.PickUp, Key.F);
        StandOn(rig, c, "Pistol");
        rig.H.Step(3);
        Assert.Equal("F  pick up PISTOL", Prompt(c).Shown);
        c.Input.Tap(Key.E);
        rig.H.Step(2);
        Assert.Equal("", Weapon(c) == "Pistol" ? "taken by the old key" : "");
        c.Input.Tap(Key.F);
        rig.H.Step(2);
        Assert.Equal("Pistol", Weapon(c));
    }

    [Fact]
    public void The_gamepad_walks_takes_and_switches_the_hints_to_its_buttons_until_a_key_is_used()
    {
        var (rig, c) = Match(ControlScheme.Desktop);
        var controls = PlayerControls.Of(c)!;
        var hints = c.Scene.Find(ControlHints.ObjectName)!.GetInChildren<UIText>()!;
        Assert.Equal(InputDevice.KeyboardMouse, controls.LastDevice);

        StandOn(rig, c, "SubMachineGun");
        c.Input.PadConnected = true;
        c.Input.PadRightStick = new Vector2(0.8f, 0);
        rig.H.Step(3);
        Assert.Equal(InputDevice.Gamepad, controls.LastDevice);
        Assert.StartsWith("L-STICK move", hints.Text);
        Assert.Equal("X  pick up SMG", Prompt(c).Shown);
        c.Input.PadRightStick = Vector2.Zero;
        c.Input.PressPad(PadButton.X);
        rig.H.Step(2);
        c.Input.ReleasePad(PadButton.X);
        Assert.Equal("SubMachineGun", Weapon(c));

        c.Input.Tap(Key.W);
        rig.H.Step(2);
        Assert.Equal(InputDevice.KeyboardMouse, controls.LastDevice);
        Assert.StartsWith("WASD move", hints.Text);
    }

    [Fact]
    public void The_left_stick_walks_relative_to_the_camera_and_the_right_trigger_fires()
    {
        var (rig, c) = Match(ControlScheme.Desktop);
        var cam = c.Scene.Find("Main Camera")!.Get<CameraController>()!;
        c.Input.PadRightStick = new Vector2(1, 0);
        rig.H.Step(10);
        c.Input.PadRightStick = Vector2.Zero;
        rig.H.Step(1);
        c.Input.PadLeftStick = new Vector2(0, 0.5f);
        c.Input.PadRightTrigger = 1f;
        rig.H.Step(2);
        var d = Mine(c).Get<MovementController>()!.direction;
        var want = Mathx.Rotate(Mathx.Euler(0, cam.yaw, 0), Vector3.UnitZ);
        Assert.True(Mathx.Angle(new Vector3(d.X, 0, d.Z), want) < 0.5f);
        Assert.True(c.Input.FireHeld);
    }
}
