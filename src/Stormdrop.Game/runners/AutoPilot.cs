using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.World;

namespace Stormdrop.Game.Runners;

/// <summary>
/// Plays the local player with a simple script, for unattended matches: jump when allowed and steer the glide
/// towards a gun; once landed, walk to the nearest gun and stand on it until it is taken; then hunt the nearest
/// opponent, keeping to the weapon's range, and fire at it; walk round whatever blocks the way and keep inside
/// the storm's ring. It writes the same input a person would. Once a person holds the left button over the view
/// in a match, the aiming and firing of that match are theirs and the pilot only walks.
/// </summary>
public sealed class AutoPilot : IFrameHook
{
    /// <summary>Seconds between two looks at the scene for loot and opponents.</summary>
    public const float ScanInterval = 0.25f;
    /// <summary>Within this flat distance of a pick-up the player stands still on it.</summary>
    public const float StandRadius = 0.45f;
    /// <summary>Without a gun, opponents nearer than this are fought with the knife anyway.</summary>
    public const float KnifeRange = 4f;
    /// <summary>Opponents farther than this are not hunted.</summary>
    public const float SightRange = 70f;
    /// <summary>Moving less than this in <see cref="StuckSeconds"/> while walking means something is in the way.</summary>
    public const float StuckDistance = 0.6f;
    public const float StuckSeconds = 1.2f;
    public const float DetourSeconds = 1.4f;

    readonly GameClient _game;
    readonly List<SceneObject> _opponents = new();
    float _scan;
    SceneObject? _target;
    LootController? _loot;
    Vector3 _lastCheck;
    float _stuckTimer;
    float _detour;
    float _detourSide = 1f;
    /// <summary>Detours in a row, each begun soon after the last one ended.</summary>
    int _detours;
    float _sinceDetour = float.MaxValue;
    /// <summary>Seconds after a detour within which being stuck again counts as the same obstacle.</summary>
    const float RepeatWindow = 4f;

    public AutoPilot(GameClient game)
    {
        _game = game;
        game.AddFrameHook(this);
    }

    /// <summary>The match in which a person has taken aiming and firing over from the pilot, which still walks.</summary>
    Scene? _personAims;

    /// <summary>Opponents nearer than this are shot at, whatever the weapon's own range.</summary>
    public float FireRange { get; set; } = 28f;

    void IFrameHook.BeforePhysics()
    {
        var scene = _game.Scene;
        var gm = scene.FindIncludingInactive(ObjectNames.GameManager)?.Get<GameManager>();
        var input = _game.Input;
        if (gm == null) return;
        // A person holding the button over the view (the pilot never holds the pointer) takes the gun for the match.
        if (input.FireHeld && input.PointerHeld) _personAims = scene;
        bool pilotAims = _personAims != scene;
        if (!gm.isJumped)
        {
            if (gm.canJump) input.Tap(Key.Space);
            return;
        }
        var me = gm.myPlayer;
        if (me == null || me.IsDestroyed || me.Get<PlayerController>() is not { _isAlive: true })
        {
            input.ClearStickOverride(MovementController.MoveStick);
            input.ClearStickOverride(MovementController.AimStick);
            if (pilotAims) input.FireHeld = false;
            return;
        }
        float dt = _game.Time.DeltaTime;
        var here = me.Transform.Position;
        var wc = me.Get<WeaponController>();
        string weapon = wc?.selectedWeapon?.name ?? Content.Weapons.Knife;
        bool armed = weapon != Content.Weapons.Knife;
        float range = Math.Min(FireRange, wc?.selectedWeapon is { range: > 0 } w ? w.range : FireRange);

        _scan -= dt;
        if (_scan <= 0f)
        {
            _scan = ScanInterval;
            Scan(scene, here, armed);
        }
        if (_target is { IsDestroyed: true } || _target != null && !Alive(_target)) _target = null;
        if (_loot is { IsDestroyed: true } || _loot is { isPickedUp: true }) _loot = null;

        float targetDistance = _target != null ? Flat(_target.Transform.Position - here).Length() : float.MaxValue;
        bool fight = _target != null && (armed || targetDistance < KnifeRange);

        // Where to go: a gun first, then the opponent at a good distance, then loot, then the storm's centre.
        Vector3? goal = null;
        bool stand = false;
        if (!armed && _loot != null && !fight)
        {
            goal = _loot.Transform.Position;
            stand = Flat(goal.Value - here).Length() < StandRadius;
        }
        else if (fight)
        {
            if (targetDistance > range * 0.7f) goal = _target!.Transform.Position;
        }
        else if (_loot != null)
        {
            goal = _loot.Transform.Position;
            stand = Flat(goal.Value - here).Length() < StandRadius;
        }
        if (goal == null && !stand && OutsideRing(scene, here) is { } centre) goal = centre;

        var camera = scene.Find(ObjectNames.MainCamera)?.Transform;
        var walk = goal is { } g && !stand ? Flat(g - here) : Vector3.Zero;
        walk = AvoidObstacles(walk, here, dt);
        input.OverrideStick(MovementController.MoveStick, walk.LengthSquared() < 0.01f ? Vector2.Zero : ToStick(walk, camera));

        // Firing, the pilot puts the aim point on the opponent's body and holds the fire control, as a person does
        // with the mouse; an opponent out of the picture is fired at with the aim stick instead.
        if (!pilotAims)
        {
            input.ClearStickOverride(MovementController.AimStick);
            return;
        }
        bool fire = fight && targetDistance <= (armed ? range : KnifeRange);
        var onScreen = fire ? OnScreen(scene, ShotAim.ChestOf(_target!)) : null;
        input.FireHeld = onScreen != null;
        if (onScreen != null) input.AimScreenPoint = onScreen;
        else if (fire) input.AimScreenPoint = null;
        if (fire && onScreen == null)
            input.OverrideStick(MovementController.AimStick, ToStick(Flat(_target!.Transform.Position - here), camera));
        else
            input.ClearStickOverride(MovementController.AimStick);
    }

    /// <summary>Where a world point shows inside the screen, or none.</summary>
    Vector2? OnScreen(Scene scene, Vector3 world) =>
        ShotAim.WorldToScreen(scene, _game.Screen, world) is { } p && p.X >= 0 && p.Y >= 0 && p.X <= _game.Screen.Width && p.Y <= _game.Screen.Height
            ? p : null;

    /// <summary>Turns aside for a moment when walking has not moved the player: a wall or a rock is in the way.</summary>
    Vector3 AvoidObstacles(Vector3 walk, Vector3 here, float dt)
    {
        if (walk.LengthSquared() < 0.01f)
        {
            _stuckTimer = 0f;
            _lastCheck = here;
            return walk;
        }
        if (_detour > 0f)
        {
            _detour -= dt;
            var dir = Mathx.Normalized(walk);
            return new Vector3(-dir.Z, 0, dir.X) * _detourSide + dir * 0.3f;
        }
        _stuckTimer += dt;
        _sinceDetour += dt;
        if (_stuckTimer >= StuckSeconds)
        {
            if (Flat(here - _lastCheck).Length() < StuckDistance)
            {
                // Stuck again soon after a detour: the same side, and longer, so that a wide rock is walked round
                // rather than bumped into from alternate sides for ever.
                _detours = _sinceDetour < RepeatWindow ? _detours + 1 : 1;
                if (_detours == 1) _detourSide = _game.Random.Range(0, 2) == 0 ? -1f : 1f;
                _detour = DetourSeconds * Math.Min(_detours, 4);
                _sinceDetour = 0f;
            }
            _stuckTimer = 0f;
            _lastCheck = here;
        }
        return walk;
    }

    void Scan(Scene scene, Vector3 here, bool armed)
    {
        _target = null;
        float best = SightRange * SightRange;
        foreach (var tag in OpponentTags)
            foreach (var o in scene.WithTag(tag))
            {
                if (!Alive(o)) continue;
                float d = Flat(o.Transform.Position - here).LengthSquared();
                if (d < best) { best = d; _target = o; }
            }

        // Keep the pick-up being stood on until it is taken; else choose the nearest worth having.
        if (_loot != null && !_loot.isPickedUp && Worth(_loot, armed) && Flat(_loot.Transform.Position - here).Length() < StandRadius * 2f) return;
        _loot = null;
        float bestLoot = float.MaxValue;
        foreach (var o in scene.WithTag(Tags.ItemPickUps))
        {
            if (o.Get<LootController>() is not { } loot || !Worth(loot, armed)) continue;
            float d = Flat(o.Transform.Position - here).LengthSquared();
            if (d < bestLoot) { bestLoot = d; _loot = loot; }
        }
    }

    static readonly string[] OpponentTags = { Tags.Enemy, Tags.PlayerAI };

    /// <summary>Without a gun only guns count; with one, anything but another gun.</summary>
    static bool Worth(LootController loot, bool armed)
    {
        if (loot.isPickedUp || loot.currentWeapon.Length == 0) return false;
        bool gun = Weapons.ByName(loot.currentWeapon) is { } w && w.Name != Weapons.Knife;
        return armed ? !gun : gun;
    }

    static bool Alive(SceneObject o) => o.Get<CharacterVitals>() is not { _isAlive: false };

    /// <summary>The storm's centre when the player stands outside its ring, else nothing.</summary>
    static Vector3? OutsideRing(Scene scene, Vector3 here)
    {
        if (scene.Find(ObjectNames.DamageZone) is not { } zone) return null;
        var centre = zone.Transform.Position;
        float radius = MatchScene.ZoneRadius * zone.Transform.LocalScale.X;
        return Flat(here - centre).Length() > radius * 0.85f ? new Vector3(centre.X, here.Y, centre.Z) : null;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>A world direction as stick axes in the camera's frame, as the movement reads them.</summary>
    static Vector2 ToStick(Vector3 world, Transform? camera)
    {
        var dir = Mathx.Normalized(world);
        if (camera == null) return new Vector2(dir.X, dir.Z);
        var right = Mathx.Normalized(Flat(camera.Right));
        var forward = Mathx.Normalized(Flat(camera.Forward));
        return Mathx.Normalized(new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, forward)));
    }
}
