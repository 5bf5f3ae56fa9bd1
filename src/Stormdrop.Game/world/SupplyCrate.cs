using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Match;
using Stormdrop.Shared;

namespace Stormdrop.Game.World;

/// <summary>
/// The supply crate of the match scene: a wooden box whose lid swings open on its back hinge, four spawn points
/// round it, and the items it scatters (loot spots that each hold one item, picked up like any other).
/// </summary>
public static class SupplyCrate
{
    public const string Name = "SupplyCrate";
    /// <summary>Where the crate stands: in the open meadow north-east of the island's middle.</summary>
    public static readonly Vector2 Place = new(70f, 38f);
    public const float LidSeconds = 0.8f;
    /// <summary>What a crate may hold: a good gun, healing or shields.</summary>
    public static readonly ImmutableArray<string> Contents =
        [WeaponFacts.AssaultRifleA.Weapon, WeaponFacts.ShotgunA.Weapon, WeaponFacts.LightMachineGun.Weapon, LootTable.MedKit, LootTable.ShieldCell, "ShieldB"];

    static readonly Color Planks = new(0.58f, 0.4f, 0.22f);
    static readonly Color Bands = new(0.25f, 0.27f, 0.3f);

    public static readonly Template Template = new(Name, Build);

    public static readonly IReadOnlyList<Template> Items = Contents.Select(ItemTemplate).ToImmutableArray();

    static Template ItemTemplate(string item) => new("Crate" + item, root =>
    {
        MatchTemplates.BuildLootSpotInto(root);
        root.Get<LootController>()!.SpawnWeapon(item);
        root.Add<SettleUpright>();
    });

    static void Build(SceneObject root)
    {
        var scene = root.Scene;
        var body = scene.Create("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        body.AddMesh(MeshShape.Box, new Vector3(1.6f, 0.9f, 1.1f), Planks);
        body.Add<BoxCollider>().Size = new Vector3(1.6f, 0.9f, 1.1f);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var band = scene.Create("Band", body.Transform);
            band.Transform.LocalPosition = new Vector3(x, 0, 0);
            band.AddMesh(MeshShape.Box, new Vector3(0.12f, 0.92f, 1.12f), Bands);
        }

        // The lid turns about its back edge: the hinge is the lid object, the board hangs forward from it.
        var lid = scene.Create("Top", root.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.9f, -0.55f);
        var board = scene.Create("Board", lid.Transform);
        board.Transform.LocalPosition = new Vector3(0, 0.06f, 0.55f);
        board.AddMesh(MeshShape.Box, new Vector3(1.66f, 0.12f, 1.16f), Planks);
        var stripe = scene.Create("Stripe", board.Transform);
        stripe.Transform.LocalPosition = new Vector3(0, 0.07f, 0);
        stripe.AddMesh(MeshShape.Box, new Vector3(1.2f, 0.02f, 0.3f), new Color(0.95f, 0.75f, 0.15f));
        var animation = lid.Add<LegacyAnimation>();
        animation.PlayAutomatically = false;
        var open = new AnimationClip(LootBoxController.OpenClip, LidSeconds);
        open.Track("").Euler(0f, Vector3.Zero).Euler(LidSeconds, new Vector3(-115f, 0, 0));
        animation.AddClip(LootBoxController.OpenClip, LidSeconds, AnimationWrap.ClampForever, open);

        var points = scene.Create(LootBoxController.SpawnPositions, root.Transform);
        foreach (var at in new[] { new Vector3(-2.2f, 0, 0.4f), new Vector3(2.2f, 0, 0.4f), new Vector3(-0.8f, 0, 2.2f), new Vector3(0.9f, 0, 2.3f) })
            scene.Create("SpawnPoint", points.Transform).Transform.LocalPosition = at;

        var crate = root.Add<LootBoxController>();
        crate.top = lid;
        crate.items.AddRange(Items);
    }

}
