using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>Places and sizes an interface rectangle as fractions of the screen, so the match screen fits every size.</summary>
public sealed class UIManager : Behaviour
{
    public UIRect? rect;
    public float xPos;
    public float yPos;
    public float scale;
    public float xScale;
    public float yScale;
    public bool repositionEnabled = true;
    public bool resizeEnabled;
    public bool isSquare;
    public bool useZ;
    public bool onlyAtStart;
    public bool started;

    protected override void Awake()
    {
        rect = Object.Get<UIRect>() ?? Object.Add<UIRect>();
        Apply();
    }

    protected override void Update()
    {
        if (!onlyAtStart) Apply();
    }

    /// <summary>Applies the fractions to the rectangle for the current screen size.</summary>
    public void Apply()
    {
        if (rect == null) return;
        float w = Client.Screen.Width, h = Client.Screen.Height;
        if (repositionEnabled)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(xPos * w, yPos * h, useZ ? 0 : p.Z);
        }
        if (resizeEnabled)
            rect.Size = isSquare ? new Vector2(scale * w, scale * w) : new Vector2(xScale * w, yScale * h);
    }
}
