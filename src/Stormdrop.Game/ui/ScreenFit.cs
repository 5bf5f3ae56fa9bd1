using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.UI;

/// <summary>
/// Keeps an interface element at the size it was authored for on the reference screen
/// (<see cref="UICanvas.DefaultReference"/>), whatever the window:
/// either its whole subtree (scale) or only its own rectangle (size, for windows whose content is placed in
/// screen pixels by another behaviour). Its position is left to the behaviours that place it.
/// </summary>
public sealed class ScreenFit : Behaviour
{
    /// <summary>True scales the element and its children; false resizes its own rectangle only.</summary>
    public bool scaleChildren = true;
    /// <summary>The rectangle's size on the reference screen, when only the size follows.</summary>
    public Vector2 baseSize;

    float _applied = -1f;

    protected override void Awake() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        float k = UICanvas.FitScale(Client.Screen.Width, Client.Screen.Height);
        if (k == _applied) return;
        _applied = k;
        if (scaleChildren) Transform.LocalScale = new Vector3(k, k, 1f);
        else if (Object.Get<UIRect>() is { } rect) rect.Size = baseSize * k;
    }
}
