using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Presentation;

/// <summary>Slides a texture of its renderer's material with the game clock (water, clouds, the storm's swirl).</summary>
public sealed class UVScroller_C : Behaviour
{
    public float scrollSpeed = 1f;
    public float MainoffsetX;
    public float MainoffsetY;
    /// <summary>Scrolls the texture named <see cref="CustomTexName"/> instead of the main texture.</summary>
    public bool UseCustomTex;
    public string CustomTexName = "";
    public MeshRenderer? rend;

    protected override void Awake() => rend ??= Object.Get<MeshRenderer>();

    protected override void Update()
    {
        if (rend == null) return;
        float t = (float)Client.Time.Time * scrollSpeed;
        rend.SetTextureOffset(UseCustomTex ? CustomTexName : MeshRenderer.MainTexture, new Vector2(t * MainoffsetX, t * MainoffsetY));
    }
}
