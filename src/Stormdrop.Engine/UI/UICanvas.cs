using System.Numerics;

namespace Stormdrop.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="UICanvas.PixelScale"/> screen pixels whatever the screen size.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the screen size against <see cref="UICanvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of an interface tree drawn over the 3D view. It covers the whole screen; its children are laid out
/// in canvas units that the scale factor turns into screen pixels. Canvases draw in ascending <see cref="SortOrder"/>,
/// then in creation order; later ones are on top and win the hit test.
/// </summary>
public sealed class UICanvas : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    /// <summary>The screen that interfaces are authored for, unless a canvas names another.</summary>
    public static readonly Vector2 DefaultReference = new(1280, 720);

    public Vector2 ReferenceResolution { get; set; } = DefaultReference;
    /// <summary>0 follows the screen width, 1 the screen height, values between blend them (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;
    /// <summary>The scale factor in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float PixelScale { get; set; } = 1f;
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for the client's current screen.</summary>
    public float ScaleFactor => ComputeScale(ScaleMode, Client.Screen.Width, Client.Screen.Height, ReferenceResolution, MatchWidthOrHeight, PixelScale);

    /// <summary>The canvas's own rectangle, created on first use.</summary>
    public UIRect Rect => Object.Get<UIRect>() ?? Object.Add<UIRect>();

    /// <summary>True when no canvas sits above this one: it is drawn and hit-tested as a root.</summary>
    public bool IsRoot => Transform.Parent?.Object.GetInParent<UICanvas>() is null;

    protected override void Awake() => _ = Rect;

    /// <summary>
    /// How much an element authored for the reference screen grows on a screen: the smaller of the width and height
    /// ratios, so that nothing leaves the screen; never below 0.1.
    /// </summary>
    public static float FitScale(float screenWidth, float screenHeight) =>
        Math.Max(0.1f, Math.Min(screenWidth / DefaultReference.X, screenHeight / DefaultReference.Y));

    public static float ComputeScale(CanvasScaleMode mode, float screenWidth, float screenHeight, Vector2 reference, float match, float pixelScale)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.X <= 0 || reference.Y <= 0) return pixelScale;
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log2(Math.Max(1f, screenWidth) / reference.X);
        float logH = MathF.Log2(Math.Max(1f, screenHeight) / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the active root canvases of a scene in drawing order (bottom
    /// first): ascending sort order, creation order among equals. Asked every frame, from the scene's kept list of
    /// canvases rather than a walk of the scene.
    /// </summary>
    public static void InDrawOrder(Scene scene, List<UICanvas> into)
    {
        into.Clear();
        var all = scene.Tracked<UICanvas>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            // Insertion after every canvas of the same or a lower order keeps the sort stable.
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > c.SortOrder) at--;
            into.Insert(at, c);
        }
    }
}
