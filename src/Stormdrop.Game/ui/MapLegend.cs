using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;

namespace Stormdrop.Game.UI;

/// <summary>
/// The line that explains the minimap's purple arrow, kept beside the map window: under the corner window, and left of
/// the full map's top where the window leaves room for it (hidden where it does not).
/// </summary>
public sealed class MapLegend : Behaviour
{
    public const string Text = "TO THE SAFE ZONE";

    public UIRect? window;
    public MinimapController? mmc;
    /// <summary>Pixels between the map window and the legend.</summary>
    public float gap = 6f;

    UIRect? _rect;

    protected override void Awake() => _rect = Object.Get<UIRect>();

    protected override void LateUpdate()
    {
        if (_rect == null || window == null || _rect.ParentRect is not { } parent) return;
        var map = window.ScreenRect;
        var size = new Vector2(_rect.Size.X * _rect.ScreenScale.X, _rect.Size.Y * _rect.ScreenScale.Y);
        var inParent = parent.ScreenRect.Center;
        Vector2 at;
        if (mmc is { isFullMap: true })
        {
            // Level with the map's top: the foot of the screen holds the control hints.
            at = new Vector2(map.X - gap - size.X / 2, map.Y + map.Height - size.Y / 2);
            bool room = map.X - gap - size.X >= 0;
            foreach (var child in Transform.Children) child.Object.SetActive(room);
        }
        else
        {
            at = new Vector2(map.X + map.Width / 2, map.Y - gap - size.Y / 2);
            foreach (var child in Transform.Children) child.Object.SetActive(true);
        }
        var scale = parent.ScreenScale;
        _rect.LocalPosition = new Vector2((at.X - inParent.X) / Math.Max(1e-4f, scale.X), (at.Y - inParent.Y) / Math.Max(1e-4f, scale.Y));
    }
}
