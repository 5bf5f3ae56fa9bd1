using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Match;

/// <summary>
/// The helicopter's straight route across the map, drawn until the local player has jumped: a line from where the
/// helicopter flies now to where it will leave the island, in the minimap's mapping.
/// </summary>
public sealed class HelicopterRoute : Behaviour
{
    /// <summary>How far ahead of the helicopter the route is drawn, in world units: beyond the far coast.</summary>
    public float ahead = 600f;
    /// <summary>Line thickness on the reference screen, in pixels.</summary>
    public float thickness = 3f;
    public MinimapController? mmc;
    public GameManager? gm;
    public UIImage? line;

    protected override void Start()
    {
        mmc ??= Object.GetInParent<MinimapController>();
        gm ??= Scene.Find(ObjectNames.GameManager)?.Get<GameManager>();
        line ??= Object.Get<UIImage>();
    }

    protected override void LateUpdate()
    {
        var heli = Scene.Find(ObjectNames.Helicopter);
        bool show = gm is { isJumped: false, startAfterTimeIsSet: true } && heli != null && mmc != null;
        if (line != null) line.Enabled = show;
        if (!show) return;
        var forward = heli!.Transform.Forward;
        forward = new Vector3(forward.X, 0, forward.Z);
        if (forward.LengthSquared() < 1e-6f) return;
        var from = heli.Transform.Position;
        forward = Vector3.Normalize(forward);
        // The full map shows everything unclipped, so the line ends where it leaves the map.
        float half = (mmc!.Object.Get<UI.MapFit>()?.worldExtent ?? 2 * ahead) / 2f;
        var to = from + forward * MathF.Max(0f, MathF.Min(ahead, ToEdge(from - mmc.arrowMiddlePoint, forward, half)));
        var reference = mmc.isFullMap ? mmc.arrowMiddlePoint : mmc.targetPosition;
        var a = mmc.MapPosition(from, reference);
        var b = mmc.MapPosition(to, reference);
        var along = new Vector2(b.X - a.X, b.Y - a.Y);
        var rect = Object.Get<UIRect>();
        if (rect == null) return;
        rect.Size = new Vector2(along.Length(), thickness * UICanvas.FitScale(Client.Screen.Width, Client.Screen.Height));
        Transform.LocalPosition = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, 0);
        rect.Rotation = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
    }

    /// <summary>How far a point inside a square of the given half side, centred on the origin, goes along a direction to the edge.</summary>
    static float ToEdge(Vector3 at, Vector3 direction, float half)
    {
        float along = float.PositiveInfinity;
        if (MathF.Abs(direction.X) > 1e-6f) along = MathF.Min(along, ((direction.X > 0 ? half : -half) - at.X) / direction.X);
        if (MathF.Abs(direction.Z) > 1e-6f) along = MathF.Min(along, ((direction.Z > 0 ? half : -half) - at.Z) / direction.Z);
        return along;
    }
}
