using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;

namespace Stormdrop.Game.Player;

/// <summary>
/// Where shots go. The local player aims at the 3D point under a screen point (a ray from the match camera
/// against the world and the characters); a character without such a point aims at the opponent it faces. Either
/// way the character's effect holder is turned from the muzzle towards that point, pitch included, so that a
/// target above or below the shooter is hit as well as one on level ground.
/// </summary>
public static class ShotAim
{
    /// <summary>Height above a character's feet that shots at it are aimed at: the middle of its body.</summary>
    public const float ChestHeight = 1.1f;
    /// <summary>How far the aim ray reaches; a ray that meets nothing aims at its far end.</summary>
    public const float RayLength = 250f;
    /// <summary>Closer than this (on the ground plane) to the shooter, a point is not worth turning the muzzle for.</summary>
    public const float NearestAim = 0.8f;
    /// <summary>The steepest the muzzle is pitched up or down, in degrees.</summary>
    public const float MaxPitch = 70f;

    public static readonly ImmutableArray<string> CharacterTags = [Tags.Player, Tags.Enemy, Tags.PlayerAI];

    /// <summary>The ray from the match camera through a screen point (pixels, bottom-left origin), or none without a camera.</summary>
    public static bool ScreenRay(Scene scene, ScreenInfo screen, Vector2 point, out Vector3 origin, out Vector3 direction)
    {
        origin = direction = default;
        var camObj = scene.Find(ObjectNames.MainCamera);
        if (camObj?.Get<Camera>() is not { } camera) return false;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float tan = MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f);
        var local = new Vector3((2f * point.X / w - 1f) * tan * (w / h), (2f * point.Y / h - 1f) * tan, 1f);
        origin = camObj.Transform.Position;
        direction = Vector3.Normalize(camObj.Transform.TransformDirection(local));
        return true;
    }

    /// <summary>Where a world point shows on the screen (pixels, bottom-left origin), or none when it is behind the camera.</summary>
    public static Vector2? WorldToScreen(Scene scene, ScreenInfo screen, Vector3 world)
    {
        var camObj = scene.Find(ObjectNames.MainCamera);
        if (camObj?.Get<Camera>() is not { } camera) return null;
        var p = Vector3.Transform(world - camObj.Transform.Position, Quaternion.Inverse(camObj.Transform.Rotation));
        if (p.Z <= 1e-3f) return null;
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        float tan = MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad / 2f);
        return new Vector2((p.X / (p.Z * tan * (w / h)) + 1f) * w / 2f, (p.Y / (p.Z * tan) + 1f) * h / 2f);
    }

    /// <summary>
    /// The 3D point under a screen point, for a shooter: the first thing the camera's ray meets beyond the shooter
    /// (its own body and whatever lies between the camera and it are passed), or the ray's far end. When that
    /// thing is a character, it is given as well.
    /// </summary>
    public static Vector3? PointUnder(Scene scene, ScreenInfo screen, Vector2 point, SceneObject shooter, List<RaycastHit> hits,
        out SceneObject? character)
    {
        character = null;
        if (!ScreenRay(scene, screen, point, out var origin, out var dir)) return null;
        var body = shooter.Transform;
        // The ray starts where it passes the shooter: ground or walls behind the shooter are no target.
        float start = Math.Max(0f, Vector3.Dot(body.Position + new Vector3(0, ChestHeight, 0) - origin, dir) - 1f);
        scene.Physics.RaycastAll(origin, dir, hits, RayLength, WeaponKit.ShotMask);
        foreach (var hit in hits)
        {
            if (hit.Distance < start || hit.Collider.Transform.IsChildOf(body)) continue;
            var root = hit.Collider.Transform.Root.Object;
            if (IsCharacter(root)) character = root;
            return hit.Point;
        }
        return origin + dir * RayLength;
    }

    /// <summary>A human character (the local one or another player's copy) or a bot.</summary>
    public static bool IsCharacter(SceneObject o) => CharacterTags.IndexOf(o.Tag) >= 0;

    /// <summary>
    /// The living character (human or bot, never the shooter) closest to the shooter's heading within a cone
    /// (degrees, on the ground plane) and a range, or none.
    /// </summary>
    public static SceneObject? FacedCharacter(Scene scene, SceneObject shooter, float cone, float range)
    {
        var own = shooter.Transform.Position;
        var forward = Flat(shooter.Transform.Forward);
        if (forward.LengthSquared() < 1e-8f) return null;
        SceneObject? best = null;
        float bestAngle = cone;
        foreach (var tag in CharacterTags)
        {
            foreach (var o in scene.WithTag(tag))
            {
                if (o == shooter || !IsAlive(o)) continue;
                var to = o.Transform.Position - own;
                var flat = new Vector3(to.X, 0, to.Z);
                float d = flat.Length();
                if (d < 1e-3f || d > range) continue;
                float angle = Mathx.Angle(forward, flat);
                if (angle < bestAngle)
                {
                    bestAngle = angle;
                    best = o;
                }
            }
        }
        return best;
    }

    /// <summary>The point shots at a character go for.</summary>
    public static Vector3 ChestOf(SceneObject character) => character.Transform.Position + new Vector3(0, ChestHeight, 0);

    static bool IsAlive(SceneObject o) => o.Get<CharacterVitals>() is not { _isAlive: false };

    /// <summary>
    /// Turns a character's effect holder so that its shots leave towards a point; without a point, or for one
    /// right at the shooter's feet, the holder points along the character's heading.
    /// </summary>
    public static void PointHolder(Transform holder, Transform character, Vector3? target)
    {
        if (target is not { } point || Flat(point - character.Position).Length() < NearestAim)
        {
            holder.LocalRotation = Quaternion.Identity;
            return;
        }
        var dir = point - holder.Position;
        float flat = new Vector2(dir.X, dir.Z).Length();
        if (flat < 1e-4f) return;
        // A pitch beyond the limit is brought back to it, keeping the heading.
        float maxRise = flat * MathF.Tan(MaxPitch * Mathx.Deg2Rad);
        dir.Y = Math.Clamp(dir.Y, -maxRise, maxRise);
        holder.Rotation = Mathx.LookRotation(dir);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
