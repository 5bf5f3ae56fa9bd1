using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.World;

/// <summary>
/// A supply crate: the O key opens it, which plays the lid's animation and scatters random items from its list
/// over its spawn points. It sends nothing, so each client opens its own copy.
/// </summary>
public sealed class LootBoxController : Behaviour
{
    public const string OpenClip = "OpenLootBox";
    public const string SpawnPositions = "SpawnPositions";
    /// <summary>The rotation of every scattered item: (0, 30, 40, 0) normalised.</summary>
    public static readonly Quaternion ItemRotation = new(0f, 0.6f, 0.8f, 0f);

    /// <summary>The lid, with a legacy animation that has the clip "OpenLootBox".</summary>
    public SceneObject? top;
    public List<Template> items = new();

    protected override void Update()
    {
        if (Client.Input.WasPressed(Key.O)) Open();
    }

    /// <summary>Plays the lid's animation and puts one random item on each spawn point; again on every call.</summary>
    public void Open()
    {
        top?.Get<LegacyAnimation>()?.Play(OpenClip);
        var points = new List<Vector3>();
        foreach (var child in Transform.Children)
            if (child.Object.Name == SpawnPositions)
                foreach (var point in child.Children) points.Add(point.Position);
        if (items.Count == 0) return;
        foreach (var at in points)
        {
            var template = items[Client.Random.Range(0, items.Count)];
            var item = Instantiate(template, at, ItemRotation);
            item.Name = template.Name;
        }
    }
}
