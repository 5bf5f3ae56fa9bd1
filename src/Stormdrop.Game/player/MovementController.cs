using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Player;

/// <summary>
/// Moves the local character from the move and aim sticks: full speed at any deflection, turning towards the
/// aim with aim assist (or, while the fire control is held, towards the point aimed at), a short jump near the
/// ground, and a constant sink that depends on the drop phase.
/// </summary>
public sealed class MovementController : Behaviour
{
    public float walkSpeed = 6f;
    public float runSpeed = 9f;
    public CharacterMover? cc;
    public Vector3 direction;
    public bool isWalking;
    public bool isShooting;
    public bool isPickingUp;
    public AnimationController? ac;
    public AttackController? attackc;
    public int inputX;
    public int inputY;
    public OnScreenStick? moveJoystick;
    public OnScreenStick? shootJoystick;
    public float jumpHeight = 12f;
    public bool aimAssistEnabled;
    public float aimAssistAngle = 10f;
    public GameManager? gm;
    public float rotateSpeed;
    NetworkView? _view;

    public const string MoveStick = "MoveJoystick";
    public const string AimStick = "ShootJoystick";

    protected override void Awake()
    {
        cc = Object.Get<CharacterMover>();
        ac = Object.Get<AnimationController>();
        attackc = Object.Get<AttackController>();
        moveJoystick = Scene.Find(MoveStick)?.Get<OnScreenStick>();
        shootJoystick = Scene.Find(AimStick)?.Get<OnScreenStick>();
        gm = Scene.Find("GameManager")?.Get<GameManager>();
        aimAssistEnabled = true;
        rotateSpeed = SettingInt(Client.Prefs, "as") + 2;
        _view = Object.Get<NetworkView>();
    }

    /// <summary>A setting stored as decimal text; missing or unreadable text counts as 0.</summary>
    internal static int SettingInt(IPreferences prefs, string key) =>
        int.TryParse(prefs.GetString(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;

    protected override void Update()
    {
        // Remote copies are placed by their state stream.
        if (_view is { IsMine: false }) return;
        var input = Client.Input;
        float dt = Client.Time.DeltaTime;
        bool jumpRequested = input.WasPressed(Key.Space) ||
                             input.Touches.Any(t => t.Phase == TouchPhase.Began && t.TapCount == 2);
        if (attackc != null) attackc.isMoving = isWalking;

        var move = input.GetStick(MoveStick);
        var aim = input.GetStick(AimStick);
        direction = Flatten(CameraTurn(new Vector3(move.X, 0, move.Y)));
        bool aiming = aim.X != 0 || aim.Y != 0;
        var aimVector = Vector3.Zero;
        // Firing at a point under the cursor or crosshair, the character turns to face that point.
        if (input.FireHeld && attackc?.aimPoint is { } point && Flatten(point - Transform.Position) is var towards && towards != Vector3.Zero)
        {
            aiming = true;
            aimVector = towards;
        }
        else if (aiming)
        {
            aimVector = Flatten(CameraTurn(new Vector3(aim.X, 0, aim.Y)));
            if (aimAssistEnabled) aimVector = AimAssist(aimVector);
        }

        if (direction != Vector3.Zero)
        {
            TurnTowards(aiming ? aimVector : direction, dt);
            isWalking = true;
        }
        else
        {
            if (aiming) TurnTowards(aimVector, dt);
            isWalking = false;
        }

        if (jumpRequested && GroundWithin(0.5f)) direction.Y = jumpHeight;

        direction.Y += Content.FallRates.Pull(Scene.Physics.Gravity.Y, gm is { isLanded: true }, gm is { parachute: true });

        direction *= walkSpeed * dt;
        if (attackc is { isShooting: true }) direction *= 0.5f;
        cc?.Move(direction);
    }

    Vector3 CameraTurn(Vector3 v)
    {
        var cam = Scene.Find("Main Camera");
        return cam == null ? v : cam.Transform.TransformDirection(v);
    }

    static Vector3 Flatten(Vector3 v) => Mathx.Normalized(new Vector3(v.X, 0, v.Z));

    /// <summary>Snaps the aim to the opponent with the smallest angle, when that angle is below the assist cone.</summary>
    public Vector3 AimAssist(Vector3 aim)
    {
        float best = 180f;
        SceneObject? chosen = null;
        var own = Transform.Position;
        foreach (var enemy in Scene.WithTag("Enemy"))
        {
            float angle = Mathx.Angle(enemy.Transform.Position - own, aim);
            if (angle < best)
            {
                best = angle;
                chosen = enemy;
            }
        }
        if (chosen == null || !(best < aimAssistAngle)) return aim;
        return Flatten(chosen.Transform.Position - own);
    }

    void TurnTowards(Vector3 target, float dt)
    {
        if (target == Vector3.Zero) return;
        var forward = Transform.Forward;
        var turned = Mathx.RotateTowards(forward, target, rotateSpeed * dt);
        if (turned.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(turned);
    }


    bool GroundWithin(float distance)
    {
        foreach (var hit in Scene.Physics.RaycastAll(Transform.Position, -Transform.Up, distance))
            if (!hit.Collider.Transform.IsChildOf(Transform)) return true;
        return false;
    }
}
