using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Player;

namespace Stormdrop.Game.World;

/// <summary>
/// The loot spot's content: a model for every loot item under a bobbing holder, coloured by kind (guns on an orange
/// base, heals red and white, shields in their bar colours), and the ring that fills while a taker holds.
/// </summary>
public static class LootModels
{
    public static readonly Color GunGlow = new(1f, 0.6f, 0.15f, 0.9f);
    public static readonly Color HealColour = new(0.9f, 0.15f, 0.15f);
    public static readonly Color ProgressColour = new(0.3f, 1f, 0.4f, 0.8f);

    /// <summary>Builds the holder and ring under a loot spot and wires them to its <see cref="LootController"/>.</summary>
    public static void BuildSpot(SceneObject root, LootController loot)
    {
        var scene = root.Scene;
        var holder = scene.Create("Items", root.Transform);
        holder.Add<PickUpAnimator>();
        loot.itemHolder = holder;
        loot.buildItem = (h, name) =>
        {
            var item = h.Scene.Create(name, h.Transform);
            BuildItem(item, name);
            item.SetActive(false);
        };

        var ring = scene.Create("Progress", root.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        var r = ring.Add<MeshRenderer>();
        r.Shape = MeshShape.Cylinder;
        r.Size = new Vector3(0, 0.05f, 0);
        r.Color = ProgressColour;
        r.Lit = false;
        r.Enabled = false;
        loot.progressRing = r;
        loot.progress = ring.Add<UIImage>();
        loot.progress.FillMethod = FillMethod.Radial;
        loot.progress.FillAmount = 0f;
    }

    static void BuildItem(SceneObject item, string name)
    {
        if (Weapons.ByName(name) is { } gun)
        {
            // A gun lies on a glowing orange disc, at twice its size in the hand.
            var model = item.Scene.Create("Model", item.Transform);
            WeaponKit.BuildModel(model, gun, 2f);
            var glow = item.AddPart("Glow", MeshShape.Cylinder, new Vector3(0, -0.25f, 0), new Vector3(0.9f, 0.04f, 0.9f), GunGlow);
            glow.Lit = false;
            return;
        }
        int level = LootTable.ShieldLevel(name);
        if (level > 0)
        {
            // A shield is a standing disc with a rim, its size growing with its level.
            var colour = Player.PlayerController.ShieldColour(level) ?? Color.White;
            if (level == 25) colour = new Color(0.7f, 0.7f, 0.72f);
            float d = 0.45f + level / 250f;
            var disc = item.AddPart("Disc", MeshShape.Cylinder, Vector3.Zero, new Vector3(d, 0.08f, d), colour);
            disc.ShapeRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            var boss = item.AddPart("Boss", MeshShape.Sphere, new Vector3(0, 0, 0.05f), new Vector3(d * 0.35f), Color.Lerp(colour, Color.White, 0.5f));
            boss.Lit = false;
            return;
        }
        switch (name)
        {
            case LootTable.MedKit:
                item.AddPart("Case", MeshShape.Box, Vector3.Zero, new Vector3(0.6f, 0.4f, 0.35f), Color.White);
                item.AddPart("CrossV", MeshShape.Box, new Vector3(0, 0, 0.18f), new Vector3(0.1f, 0.3f, 0.02f), HealColour).Lit = false;
                item.AddPart("CrossH", MeshShape.Box, new Vector3(0, 0, 0.18f), new Vector3(0.3f, 0.1f, 0.02f), HealColour).Lit = false;
                item.AddPart("Handle", MeshShape.Box, new Vector3(0, 0.24f, 0), new Vector3(0.25f, 0.06f, 0.06f), new Color(0.3f, 0.3f, 0.3f));
                break;
            case LootTable.ShieldCell:
                var cell = item.AddPart("Cell", MeshShape.Capsule, Vector3.Zero, new Vector3(0.22f, 0.5f, 0.22f), new Color(0.25f, 0.55f, 1f, 0.9f));
                cell.Lit = false;
                item.AddPart("Cap", MeshShape.Cylinder, new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.06f, 0.16f), new Color(0.8f, 0.85f, 0.9f));
                break;
        }
    }
}
