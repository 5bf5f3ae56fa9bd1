using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Controls;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.Player;

/// <summary>
/// The match camera. Before the jump it rides behind its authored target (the helicopter); after it, it sits
/// behind the followed character, swinging back behind it while it does not shoot. After the local player's death
/// it follows the killer, or a random living participant. In the desktop scheme the player turns it: while it
/// follows the local character, the look input sets its heading and pitch and it holds them, looking over the
/// character's shoulder so that the crosshair in the middle of the screen is free of the character.
/// </summary>
public sealed class CameraController : Behaviour
{
    public float cameraHeight = 6f;
    public SceneObject? target;
    public float smoothSpeed = 7f;
    /// <summary>Offset behind the character, turned by the camera's heading.</summary>
    public Vector3 playerOffset = new(0, -4.6f, 7.2f);
    /// <summary>Behind (z) and below (y) the target before the jump.</summary>
    public Vector3 planeOffset = new(0, -10f, 28f);
    public GameManager? gm;
    public AttackController? ac;
    public AttackControllerAI? acAI;
    public Vector3 rotationMask = new(0, 1, 0);
    public Vector3 desiredPos;
    public Quaternion desiredRot = Quaternion.Identity;
    /// <summary>The participant the player chose to watch after their death; null follows the killer.</summary>
    public SceneObject? watched;

    /// <summary>Desktop scheme: the camera's heading in degrees, which only the player's look changes.</summary>
    public float yaw;
    /// <summary>Desktop scheme: degrees below the horizon the camera looks (negative looks up).</summary>
    public float pitch = DefaultPitch;
    public const float DefaultPitch = 12f;
    public float minPitch = -40f;
    public float maxPitch = 70f;
    /// <summary>Desktop scheme: the point looked over, above the character's feet and beside its right shoulder.</summary>
    public float pivotHeight = 1.75f;
    public float shoulderOffset = 0.6f;
    /// <summary>Desktop scheme: how far behind that point the camera sits.</summary>
    public float lookDistance = 4.4f;
    bool _yawTaken;

    /// <summary>Whether the desktop scheme's rule places the camera now: the local character is followed, alive.</summary>
    bool PlayerTurnsCamera =>
        gm is { isJumped: true } && target != null && target == gm.myPlayer && !target.IsDestroyed &&
        PlayerControls.IsDesktop(Client) && target.Get<PlayerController>() is { _isAlive: true };

    protected override void Awake()
    {
        gm = Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        smoothSpeed = MovementController.SettingInt(Client.Prefs, "cs") + 2;
        target ??= Scene.Find(ObjectNames.Helicopter);
        desiredPos = Transform.Position;
        desiredRot = Transform.Rotation;
    }

    protected override void Update()
    {
        if (gm is not { isJumped: true }) return;
        if (gm.myPlayer is { IsDestroyed: false } me) target = me;
        if (target is { IsDestroyed: true }) target = null;

        if (target?.Get<PlayerController>() is { } pc)
        {
            Client.Log.Message("NOT NEW TARGET", LogCategories.Camera);
            if (!pc._isAlive)
            {
                Client.Log.Message("NEW TARGET", LogCategories.Camera);
                target = FindCharacter(pc.lastHit);
            }
        }
        else if (target?.Get<PlayerControllerAI>() is { _isAlive: false } bot)
        {
            target = FindCharacter(bot.lastHit);
        }

        bool localOut = gm.myPlayer?.Get<PlayerController>() is not { _isAlive: true };
        if (localOut)
        {
            // A killer who has fallen since hands the view on along who felled whom; a chain that ends nowhere falls
            // back to a living participant below.
            for (int hops = 0; hops < MaxParticipantsWatched && target != null && target != gm.myPlayer && !CharacterVitals.IsAlive(target); hops++)
                target = FindCharacter(LastHitOf(target));
            if (target != null && !CharacterVitals.IsAlive(target)) target = null;
            // The player may choose whom to watch (Match.Spectator); that choice comes before the killer.
            if (watched is { IsDestroyed: false } chosen && CharacterVitals.IsAlive(chosen)) target = chosen;
        }

        if (target != null)
        {
            ac = target.Get<AttackController>();
            acAI = ac == null ? target.Get<AttackControllerAI>() : null;
            if (PlayerTurnsCamera) Look();
            return;
        }

        // No character of that name (a storm death, say): watch a living participant instead.
        var living = _living;
        living.Clear();
        foreach (var o in Scene.WithTag(Tags.Player)) if (o.Get<PlayerController>() is { _isAlive: true }) living.Add(o);
        foreach (var o in Scene.WithTag(Tags.Enemy)) if (o.Get<PlayerController>() is { _isAlive: true }) living.Add(o);
        foreach (var o in Scene.WithTag(Tags.PlayerAI)) if (LivingBots.IsAlive(o)) living.Add(o);
        if (living.Count > 0) target = living[Client.Random.Range(0, Math.Max(1, living.Count - 1))];
        // Drawn once, kept: the view does not jump to another participant at every frame.
        if (localOut && target != null) watched = target;
    }

    // The living participants of a frame without a target, kept from one frame to the next (it runs every frame then).
    readonly List<SceneObject> _living = new();

    /// <summary>The most steps the view takes along a chain of fallen killers.</summary>
    const int MaxParticipantsWatched = GameManager.MaxParticipants;

    static string LastHitOf(SceneObject character) =>
        character.Get<PlayerController>()?.lastHit ?? character.Get<PlayerControllerAI>()?.lastHit ?? "";

    /// <summary>Height above the followed character's feet from which the camera's line of sight is checked.</summary>
    public float sightHeight = 1.5f;
    /// <summary>How far in front of whatever blocks the view the camera stops.</summary>
    public float wallMargin = 0.4f;
    /// <summary>Units per second at which the camera moves back out once the view is free again.</summary>
    public float recoverSpeed = 4f;
    /// <summary>The camera's distance from the sight point along the line to its ideal place; NaN until the first step.</summary>
    float _distance = float.NaN;

    /// <summary>How far a wall has pulled the camera in: 0 at its ideal place, towards 1 right at the character.</summary>
    public float PulledIn { get; private set; }

    /// <summary>
    /// The camera's place on the line from the character to its ideal place: in front of the first wall, house,
    /// rock or slope on that line, at once when one comes between, and back out smoothly once it is gone, so that
    /// the character is never hidden behind something. Characters and triggers do not block.
    /// </summary>
    readonly List<RaycastHit> _hits = new();

    Vector3 Unblocked(Vector3 from, Vector3 ideal, float dt)
    {
        var line = ideal - from;
        float full = line.Length();
        if (full < 1e-4f) return ideal;
        var direction = line / full;
        float free = full;
        Scene.Physics.RaycastAll(from, direction, _hits, full + wallMargin);
        foreach (var hit in _hits)
        {
            var root = hit.Collider.Transform.Root.Object;
            if (root.CompareTag(Tags.Player) || root.CompareTag(Tags.Enemy) || root.CompareTag(Tags.PlayerAI)) continue;
            // Hits come nearest first: the first wall is the one that matters.
            free = Math.Min(free, Math.Max(0.3f, hit.Distance - wallMargin));
            break;
        }
        _distance = float.IsNaN(_distance) || free < _distance ? free : Math.Min(free, _distance + recoverSpeed * dt);
        PulledIn = 1f - _distance / full;
        return from + direction * _distance;
    }

    /// <summary>Turns the camera by this frame's look; the first time, it starts behind the character's heading.</summary>
    void Look()
    {
        if (!_yawTaken)
        {
            _yawTaken = true;
            yaw = target!.Transform.EulerAngles.Y;
        }
        var look = PlayerControls.Look(Client, Client.Time.DeltaTime);
        yaw = Mathx.Repeat(yaw + look.X, 360f);
        pitch = Math.Clamp(pitch - look.Y, minPitch, maxPitch);
    }

    /// <summary>The desktop scheme's place: behind the shoulder point along the look, in front of any wall between.</summary>
    protected override void LateUpdate()
    {
        if (!PlayerTurnsCamera) return;
        var look = Mathx.Rotate(Mathx.Euler(pitch, yaw, 0), Vector3.UnitZ);
        var right = Mathx.Rotate(Mathx.Euler(0, yaw, 0), Vector3.UnitX);
        var pivot = target!.Transform.Position + new Vector3(0, pivotHeight, 0) + right * shoulderOffset;
        desiredPos = Unblocked(pivot, pivot - look * lookDistance, Client.Time.DeltaTime);
        Transform.Position = desiredPos;
        Transform.Rotation = Mathx.LookRotation(look);
        desiredRot = Transform.Rotation;
    }

    /// <summary>A character by name; an empty name finds none.</summary>
    SceneObject? FindCharacter(string name) => name.Length == 0 ? null : Scene.Find(name);

    protected override void FixedUpdate()
    {
        if (target == null || target.IsDestroyed) return;
        float dt = Client.Time.DeltaTime;
        var t = target.Transform;
        if (gm is not { isJumped: true })
        {
            var look = Mathx.LookRotation(t.Position - Transform.Position);
            Transform.Rotation = Mathx.Slerp(Transform.Rotation, look, smoothSpeed * dt);
            var behind = t.Position - t.Forward * planeOffset.Z - t.Up * planeOffset.Y;
            Transform.Position = Mathx.Slerp(Transform.Position, behind, dt * smoothSpeed);
            desiredPos = Transform.Position;
            desiredRot = Transform.Rotation;
            return;
        }

        if (PlayerTurnsCamera) return;
        float h = Transform.EulerAngles.Y;
        var humanAc = target.Get<AttackController>();
        var botAc = humanAc == null ? target.Get<AttackControllerAI>() : null;
        if (humanAc is { isShooting: false } || (humanAc == null && botAc is { isShooting: false }))
            h = Mathx.LerpAngle(h, t.EulerAngles.Y, dt);
        else if (humanAc == null && botAc == null)
            h = 0f;

        desiredPos = Unblocked(t.Position + new Vector3(0, sightHeight, 0), t.Position - Mathx.Rotate(Mathx.Euler(0, h, 0), playerOffset), dt);
        Transform.Position = desiredPos;
        // Pulled in close by a wall, the camera looks at the character's chest rather than down at its feet.
        var toTarget = t.Position + new Vector3(0, sightHeight * PulledIn, 0) - desiredPos;
        if (toTarget.LengthSquared() > 1e-8f) Transform.Rotation = Mathx.LookRotation(toTarget);
        desiredRot = Transform.Rotation;
    }
}
