using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;

namespace Stormdrop.Desktop.Input;

/// <summary>
/// Turns the cursor into the aim stick: a ray from the view through the cursor meets the ground plane at the
/// character's height, and the stick points from the character to that spot, in the camera's frame as the
/// movement reads it.
/// </summary>
static class MouseAim
{
    public static Vector2? Stick(GameClient client)
    {
        var scene = client.Scene;
        var player = scene.FindIncludingInactive(ObjectNames.GameManager)?.Get<GameManager>()?.myPlayer;
        if (player == null || player.IsDestroyed) return null;
        if (!ShotAim.ScreenRay(scene, client.Screen, client.Input.Pointer, out var origin, out var dir)) return null;
        var t = scene.Find(ObjectNames.MainCamera)!.Transform;
        float planeY = player.Transform.Position.Y + 1f;
        if (MathF.Abs(dir.Y) < 1e-4f) return null;
        float along = (planeY - origin.Y) / dir.Y;
        if (along <= 0) return null;
        var spot = origin + dir * along;
        var aim = spot - player.Transform.Position;
        aim.Y = 0;
        if (aim.LengthSquared() < 0.04f) return null;
        var right = Vector3.Normalize(new Vector3(t.Right.X, 0, t.Right.Z));
        var forward = new Vector3(t.Forward.X, 0, t.Forward.Z);
        forward = forward.LengthSquared() < 1e-6f ? Vector3.Cross(right, Vector3.UnitY) : Vector3.Normalize(forward);
        var stick = new Vector2(Vector3.Dot(aim, right), Vector3.Dot(aim, forward));
        return Vector2.Normalize(stick);
    }
}
