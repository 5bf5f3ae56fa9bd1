using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Lobby;
using Stormdrop.Game.Player;
using static Stormdrop.Game.Tests.Match.MatchHarness;

namespace Stormdrop.Game.Tests.Player;

/// <summary>
/// A started offline match (one player "ME", master of the room, and one bot) moved onto a ground of its own high
/// over the island: level, or a slope that puts the bot <c>rise</c> metres above (or below) the player's feet.
/// The player stands at the ground's near end facing the bot; the bot stands where it is put and does not walk.
/// The client plays the touch scheme unless asked for the desktop one.
/// </summary>
sealed class ShotArena : IDisposable
{
    public const float Dt = Match.MatchHarness.Dt;
    static readonly Vector3 Origin = new(0, 240, 0);

    public readonly PlayerRig Rig = new(1, "ME");
    public GameClient Client => Rig.Master;
    public readonly SceneObject Me;
    public readonly SceneObject Bot;
    public readonly MovementControllerAI BotMind;

    public void Dispose() => Rig.Dispose();

    public ShotArena(float distance, float rise, string playerGun, string botGun, bool botShoots, bool desktop = false)
    {
        var c = Client;
        if (desktop) PlayerControls.Attach(c, ControlScheme.Desktop);
        Rig.H.StepUntil(() => PlayerRig.BotsOn(c).Count == 1, 200, "the bot");
        Me = PlayerRig.Mine(c);
        Bot = PlayerRig.BotsOn(c)[0];
        BotMind = Bot.Get<MovementControllerAI>()!;
        BotMind.walkSpeed = 0f;
        if (!botShoots) BotMind.shootRange = 0f;

        // One box whose top face runs through both characters' feet, and reaches well past them.
        var feetMe = Origin;
        var feetBot = Origin + new Vector3(0, rise, distance);
        var along = Vector3.Normalize(feetBot - feetMe);
        var up = Vector3.Normalize(new Vector3(0, along.Z, -along.Y));
        var ground = c.Scene.Create("ArenaGround", (feetMe + feetBot) / 2f - up * 0.5f);
        ground.Transform.Rotation = Mathx.LookRotation(along, up);
        ground.Add<BoxCollider>().Size = new Vector3(40, 1, distance + 30);

        Me.Transform.Position = feetMe;
        Me.Transform.Rotation = Quaternion.Identity;
        Bot.Transform.Position = feetBot;
        Bot.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitZ);
        BotMind.isLanded = true;
        Gm(c).isLanded = true;
        Assert.True(Me.Get<WeaponController>()!.SelectWeapon(playerGun));
        Assert.True(Bot.Get<WeaponController>()!.SelectWeapon(botGun));
        // The camera settles behind the player.
        Rig.H.Step(50);
    }

    public PlayerController MyVitals => Me.Get<PlayerController>()!;
    public PlayerControllerAI BotVitals => Bot.Get<PlayerControllerAI>()!;

    /// <summary>
    /// Aims as the window does: the aim screen point on the bot's body as the match camera shows it, the fire
    /// control held. Returns the frames it took until the bot was hurt by the player, or -1 within the limit.
    /// </summary>
    public int FireAtBot(int maxFrames)
    {
        var input = Client.Input;
        int before = BotVitals.playerHealth;
        for (int f = 0; f < maxFrames; f++)
        {
            input.AimScreenPoint = ShotAim.WorldToScreen(Client.Scene, Client.Screen, ShotAim.ChestOf(Bot));
            input.FireHeld = true;
            Rig.H.Step(1);
            if (BotVitals.playerHealth < before) return f + 1;
        }
        return -1;
    }

    public void ReleaseFire() => Client.Input.FireHeld = false;

    /// <summary>
    /// The desktop scheme's way: mouse motion turns the camera until the crosshair in the middle of the screen lies
    /// on the bot's body, then the left button is held while the mouse keeps it there. Returns the frames from the
    /// press until the bot was hurt by the player, or -1 within the limit.
    /// </summary>
    public int LookAndFireAtBot(int maxFrames)
    {
        var input = Client.Input;
        int before = BotVitals.playerHealth;
        for (int f = 0; f < 40; f++) LookAtBot();
        input.Press(Key.MouseLeft);
        for (int f = 0; f < maxFrames; f++)
        {
            LookAtBot();
            if (BotVitals.playerHealth < before) return f + 1;
        }
        return -1;
    }

    /// <summary>One frame of mouse motion towards the bot's body, as far as this frame's picture shows it off the crosshair.</summary>
    void LookAtBot()
    {
        var c = Client;
        var centre = new Vector2(c.Screen.Width, c.Screen.Height) / 2f;
        var camera = c.Scene.Find("Main Camera")!.Get<Camera>()!;
        float focal = centre.Y / MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f);
        var off = (ShotAim.WorldToScreen(c.Scene, c.Screen, ShotAim.ChestOf(Bot)) ?? centre) - centre;
        var degrees = new Vector2(MathF.Atan(off.X / focal), MathF.Atan(off.Y / focal)) * Mathx.Rad2Deg;
        float perPixel = PlayerControls.MouseDegreesPerPixel *
                         Math.Max(1, PlayerControls.SettingInt(c.Prefs, PreferenceKeys.CameraSmoothing) + 2);
        // Most of the way each frame, as a hand closes in on a target.
        c.Input.PointerDelta = degrees * 0.6f / perPixel;
        Rig.H.Step(1);
    }
}
