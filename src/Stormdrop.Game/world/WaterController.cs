using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Bots;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.World;

/// <summary>The sea: its surface scrolls, and a character that touches it drowns on the client that owns it.</summary>
public sealed class WaterController : Behaviour
{
    public float scrollSpeed = 0.1f;
    public MeshRenderer? rend;
    /// <summary>The texture offset of the sea's surface pattern.</summary>
    public Vector2 textureOffset;

    protected override void Awake() => rend ??= Object.GetInChildren<MeshRenderer>();

    /// <summary>
    /// Whether a falling character's look down stops at this collider: anything solid, and the sea's surface,
    /// which is a trigger volume that rays pass through unless triggers are asked for. Other triggers (loot,
    /// storm, border) are looked through.
    /// </summary>
    public static bool StopsDropRay(Collider c) => !c.IsTrigger || c.Object.Get<WaterController>() != null;

    protected override void Update()
    {
        float t = Client.Time.TimeF;
        textureOffset = new Vector2(t * scrollSpeed, t * scrollSpeed * 0.5f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var root = other.Transform.Root.Object;
        if (root.CompareTag(Tags.Player)) root.Get<PlayerController>()?.FallInWater();
        else if (root.CompareTag(Tags.PlayerAI)) root.Get<PlayerControllerAI>()?.FallInWater();
    }
}
