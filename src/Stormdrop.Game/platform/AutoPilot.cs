using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.Platform;

/// <summary>
/// Plays the local player with a simple script, for unattended matches: jump when allowed, open the
/// parachute near the ground by itself, then walk to the nearest loot, and aim and fire at the nearest
/// opponent in range. It writes the same input a person would.
/// </summary>
public sealed class AutoPilot : IFrameHook
{
    readonly GameClient _game;
    float _retarget;
    Vector3? _goal;

    public AutoPilot(GameClient game)
    {
        _game = game;
        game.AddFrameHook(this);
    }

    /// <summary>Opponents nearer than this are shot at.</summary>
    public float FireRange { get; set; } = 28f;

    void IFrameHook.BeforePhysics()
    {
        var scene = _game.Scene;
        var gm = scene.FindIncludingInactive("GameManager")?.Get<GameManager>();
        var input = _game.Input;
        if (gm == null) return;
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
            return;
        }
        var here = me.Transform.Position;
        var target = NearestOpponent(scene, here);
        var camera = scene.Find("Main Camera")?.Transform;

        _retarget -= _game.Time.DeltaTime;
        if (_retarget <= 0 || _goal is { } g && Flat(g - here).Length() < 1.5f)
        {
            _retarget = 3f;
            _goal = target != null ? target.Transform.Position : NearestLoot(scene, here) ?? Wander(here);
        }
        var goal = target != null && Vector3.Distance(target.Transform.Position, here) > FireRange * 0.6f
            ? target.Transform.Position
            : _goal ?? here;
        var walk = Flat(goal - here);
        input.OverrideStick(MovementController.MoveStick, walk.Length() < 1f ? Vector2.Zero : ToStick(walk, camera));

        if (target != null && Vector3.Distance(target.Transform.Position, here) <= FireRange)
            input.OverrideStick(MovementController.AimStick, ToStick(Flat(target.Transform.Position - here), camera));
        else
            input.ClearStickOverride(MovementController.AimStick);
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

    static SceneObject? NearestOpponent(Scene scene, Vector3 here)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var tag in new[] { "Enemy", "PlayerAI" })
        foreach (var o in scene.WithTag(tag))
        {
            if (o.Get<Bots.PlayerControllerAI>() is { _isAlive: false } || o.Get<PlayerController>() is { _isAlive: false }) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, here);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best != null && MathF.Sqrt(bestD) < 60f ? best : null;
    }

    static Vector3? NearestLoot(Scene scene, Vector3 here)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var o in scene.WithTag("ItemPickUps"))
        {
            float d = Vector3.DistanceSquared(o.Transform.Position, here);
            if (d < bestD && d > 1f) { bestD = d; best = o.Transform.Position; }
        }
        return best;
    }

    Vector3 Wander(Vector3 here) => new(_game.Random.Range(-80f, 80f), here.Y, _game.Random.Range(-80f, 80f));
}
