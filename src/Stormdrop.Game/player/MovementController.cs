using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Match;
using Stormdrop.Game.Replication;

namespace Stormdrop.Game.Player;

/// <summary>
/// Moves the local character from the move and aim sticks: full speed at any deflection, turning towards the
/// aim with aim assist (or, while the fire control is held, towards the point aimed at), a short jump near the
/// ground, and a constant sink that depends on the drop phase. In the desktop scheme the walk comes from the bound
/// keys or the left stick, relative to the camera's heading, and the character turns to the point aimed at while
/// fire is held, else to its walk.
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
    /// <summary>
    /// When null, the character counts as local and is moved by input.
    /// </summary>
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
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        aimAssistEnabled = true;
        rotateSpeed = SettingInt(Client.Prefs, "as") + 2;
        _view = Object.Get<NetworkView>();
    }

    /// <summary>A setting stored as decimal text; missing or unreadable text counts as 0.</summary>
    internal static int SettingInt(IPreferences prefs, string key) => PlayerControls.SettingInt(prefs, key);

    /// <summary>How much faster than <see cref="rotateSpeed"/> the character turns to the crosshair while firing in the desktop scheme.</summary>
    public float aimTurnFactor = 4f;

    protected override void Update()
    {
        // Remote copies are placed by their state stream.
        if (_view is { IsMine: false }) return;
        var input = Client.Input;
        float dt = Client.Time.DeltaTime;
        bool desktop = PlayerControls.IsDesktop(Client);
        bool jumpRequested = desktop ? PlayerControls.Pressed(Client, GameAction.Jump)
            : input.WasPressed(Key.Space) || input.Touches.Any(t => t.Phase == TouchPhase.Began && t.TapCount == 2);
        if (attackc != null) attackc.isMoving = isWalking;

        if (desktop) SteerFromDesktop(dt);
        else SteerFromSticks(dt);

        if (jumpRequested && GroundWithin(0.5f)) direction.Y = jumpHeight;

        direction.Y += Content.FallRates.Pull(Scene.Physics.Gravity.Y, gm is { isLanded: true }, gm is { parachute: true });

        direction *= walkSpeed * dt;
        if (attackc is { isShooting: true }) direction *= 0.5f;
        cc?.Move(direction);
    }

    /// <summary>The document's scheme: the move stick walks in the camera's frame, the aim stick turns (with aim assist).</summary>
    void SteerFromSticks(float dt)
    {
        var input = Client.Input;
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
    }

    CameraController? _camera;

    /// <summary>
    /// The desktop scheme: the walk turned by the camera's heading (never by its pitch), and the character facing
    /// the point under the crosshair while fire is held, else its walk. No aim assist: the crosshair aims.
    /// </summary>
    void SteerFromDesktop(float dt)
    {
        if (_camera is not { IsDestroyed: false }) _camera = Scene.Find(ObjectNames.MainCamera)?.Get<CameraController>();
        float yaw = _camera?.yaw ?? Scene.Find(ObjectNames.MainCamera)?.Transform.EulerAngles.Y ?? 0f;
        var heading = Mathx.Euler(0, yaw, 0);
        var move = PlayerControls.Move(Client);
        direction = Flatten(Mathx.Rotate(heading, new Vector3(move.X, 0, move.Y)));
        bool firing = Client.Input.FireHeld;
        // The point under the crosshair, else straight along the camera's heading.
        var aim = attackc?.aimPoint is { } point && Flatten(point - Transform.Position) is var towards && towards != Vector3.Zero
            ? towards : Mathx.Rotate(heading, Vector3.UnitZ);
        if (firing) TurnTowards(aim, dt * aimTurnFactor);
        else if (direction != Vector3.Zero) TurnTowards(direction, dt);
        isWalking = direction != Vector3.Zero;
    }

    Vector3 CameraTurn(Vector3 v)
    {
        var cam = Scene.Find(ObjectNames.MainCamera);
        return cam == null ? v : cam.Transform.TransformDirection(v);
    }

    static Vector3 Flatten(Vector3 v) => Mathx.Normalized(new Vector3(v.X, 0, v.Z));

    /// <summary>Snaps the aim to the opponent with the smallest angle, when that angle is below the assist cone.</summary>
    public Vector3 AimAssist(Vector3 aim)
    {
        float best = 180f;
        SceneObject? chosen = null;
        var own = Transform.Position;
        foreach (var enemy in Scene.WithTag(Tags.Enemy))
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
        // Without a direction there is nothing to face, so the current rotation stays.
        if (target == Vector3.Zero) return;
        var forward = Transform.Forward;
        var turned = Mathx.RotateTowards(forward, target, rotateSpeed * dt);
        if (turned.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(turned);
    }


    /// <summary>
    /// Casts down the character's own axis and skips colliders beneath its own transform, which
    /// could otherwise pass for ground and allow jumps in mid-air.
    /// </summary>
    bool GroundWithin(float distance)
    {
        foreach (var hit in Scene.Physics.RaycastAll(Transform.Position, -Transform.Up, distance))
            if (!hit.Collider.Transform.IsChildOf(Transform)) return true;
        return false;
    }
}
