using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Cosmetics;

namespace Stormdrop.Game.Player;

/// <summary>
/// The character figure built from primitives: head, torso, arms and legs, with a "BodyContainer" of outfits
/// and a "MiscContainer" of head items, each child named by its identifier text.
/// </summary>
public static class CharacterModel
{
    public const int BodyItems = 12;
    public const int MiscItems = 12;
    public const int ParachuteItems = 8;
    public const int EmoteItems = 8;

    /// <summary>Height of the hips, where the legs swing from.</summary>
    public const float HipHeight = 0.86f;

    /// <summary>A leg hanging from its hip joint, with its boot, so that turning the joint swings the whole leg.</summary>
    static void Leg(Scene scene, Transform outfit, string name, float x, Color color)
    {
        var hip = scene.Create(name, outfit);
        hip.Transform.LocalPosition = new Vector3(x, HipHeight, 0);
        var leg = hip.Add<MeshRenderer>();
        leg.Shape = MeshShape.Box;
        leg.Size = new Vector3(0.19f, 0.8f, 0.2f);
        leg.Offset = new Vector3(0, 0.46f - HipHeight, 0);
        leg.Color = color;
        scene.CreatePart(hip.Transform, "Boot", MeshShape.Box, new Vector3(0, 0.05f - HipHeight, 0.04f), new Vector3(0.2f, 0.1f, 0.28f), Boots);
    }

    /// <summary>Where the shoulders are, in the character's space.</summary>
    public static readonly Vector3 ShoulderR = new(0.34f, 1.38f, 0f), ShoulderL = new(-0.34f, 1.38f, 0f);
    /// <summary>Where the hands rest on a held weapon: the right on the grip, the left under the barrel.</summary>
    public static readonly Vector3 GripHand = new(0.22f, 1.1f, 0.36f), SupportHand = new(0.1f, 1.16f, 0.56f);
    /// <summary>Where the hands hang when nothing is held.</summary>
    public static readonly Vector3 RestHandR = new(0.36f, 0.86f, 0f), RestHandL = new(-0.36f, 0.86f, 0f);
    public static readonly Color Eyes = new(0.1f, 0.1f, 0.14f);
    public static readonly Color Boots = new(0.16f, 0.13f, 0.11f);

    /// <summary>
    /// Builds the figure under <paramref name="root"/>, feet at the root's origin. A <paramref name="holding"/>
    /// figure has its arms forward on the weapon in its hands; otherwise they hang at its sides.
    /// </summary>
    public static void Build(SceneObject root, bool holding = true)
    {
        var scene = root.Scene;
        var model = scene.Create("Model", root.Transform);
        scene.CreatePart(model.Transform, "Head", MeshShape.Sphere, new Vector3(0, 1.62f, 0), new Vector3(0.34f), Palette.Skin);
        scene.CreatePart(model.Transform, "EyeL", MeshShape.Box, new Vector3(-0.07f, 1.65f, 0.155f), new Vector3(0.05f, 0.06f, 0.03f), Eyes).Lit = false;
        scene.CreatePart(model.Transform, "EyeR", MeshShape.Box, new Vector3(0.07f, 1.65f, 0.155f), new Vector3(0.05f, 0.06f, 0.03f), Eyes).Lit = false;
        scene.CreatePart(model.Transform, "Neck", MeshShape.Cylinder, new Vector3(0, 1.46f, 0), new Vector3(0.13f, 0.08f, 0.13f), Palette.Skin);
        var handR = holding ? GripHand : RestHandR;
        var handL = holding ? SupportHand : RestHandL;
        scene.CreatePart(model.Transform, "HandR", MeshShape.Sphere, handR, new Vector3(0.12f), Palette.Skin);
        scene.CreatePart(model.Transform, "HandL", MeshShape.Sphere, handL, new Vector3(0.12f), Palette.Skin);

        var bodies = scene.Create(ObjectNames.BodyContainer, model.Transform);
        for (int i = 0; i < BodyItems; i++)
        {
            var outfit = scene.Create(ItemIds.ToText(i), bodies.Transform);
            var c = Palette.Outfits[i];
            var dark = Color.Lerp(c, Color.Black, 0.35f);
            var sleeve = Color.Lerp(c, Color.White, 0.12f);
            scene.CreatePart(outfit.Transform, "Torso", MeshShape.Box, new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.6f, 0.28f), c);
            Limb(scene, outfit.Transform, "ArmL", ShoulderL, handL, 0.15f, sleeve);
            Limb(scene, outfit.Transform, "ArmR", ShoulderR, handR, 0.15f, sleeve);
            Leg(scene, outfit.Transform, "LegL", -0.13f, dark);
            Leg(scene, outfit.Transform, "LegR", 0.13f, dark);
            scene.CreatePart(outfit.Transform, "Belt", MeshShape.Box, new Vector3(0, 0.86f, 0), new Vector3(0.52f, 0.06f, 0.3f), Color.Lerp(c, Palette.Accent, 0.5f));
            outfit.SetActive(i == 0);
        }

        var heads = scene.Create(ObjectNames.MiscContainer, model.Transform);
        for (int i = 0; i < MiscItems; i++)
        {
            var item = scene.Create(ItemIds.ToText(i), heads.Transform);
            BuildHeadItem(scene, item.Transform, i);
            item.SetActive(i == 0);
        }
    }

    /// <summary>A box from one joint to another, as thick as given.</summary>
    static void Limb(Scene scene, Transform parent, string name, Vector3 from, Vector3 to, float thickness, Color color)
    {
        var along = to - from;
        float length = along.Length();
        var r = scene.CreatePart(parent, name, MeshShape.Box, (from + to) / 2f, new Vector3(thickness, length, thickness + 0.01f), color);
        var dir = along / length;
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1f, 1f));
        if (axis.LengthSquared() > 1e-8f) r.ShapeRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    /// <summary>Hats, helmets and the rest, each a distinct silhouette.</summary>
    static void BuildHeadItem(Scene scene, Transform t, int id)
    {
        var top = new Vector3(0, 1.78f, 0);
        switch (id)
        {
            case 0: break; // bare head
            case 1:
                scene.CreatePart(t, "Cap", MeshShape.Sphere, top + new Vector3(0, -0.04f, 0), new Vector3(0.36f, 0.2f, 0.36f), new Color(0.2f, 0.35f, 0.8f));
                scene.CreatePart(t, "Peak", MeshShape.Box, top + new Vector3(0, -0.08f, 0.2f), new Vector3(0.3f, 0.03f, 0.16f), new Color(0.2f, 0.35f, 0.8f));
                break;
            case 2: scene.CreatePart(t, "Beanie", MeshShape.Sphere, top, new Vector3(0.37f, 0.26f, 0.37f), new Color(0.8f, 0.25f, 0.25f)); break;
            case 3: scene.CreatePart(t, "Bandana", MeshShape.Cylinder, top + new Vector3(0, -0.1f, 0), new Vector3(0.36f, 0.08f, 0.36f), new Color(0.85f, 0.15f, 0.15f)); break;
            case 4: scene.CreatePart(t, "Helmet", MeshShape.Sphere, top + new Vector3(0, -0.02f, 0), new Vector3(0.42f, 0.3f, 0.42f), new Color(0.3f, 0.4f, 0.28f)); break;
            case 5: scene.CreatePart(t, "Goggles", MeshShape.Box, new Vector3(0, 1.66f, 0.16f), new Vector3(0.34f, 0.09f, 0.06f), new Color(0.15f, 0.15f, 0.2f)); break;
            case 6:
                scene.CreatePart(t, "Brim", MeshShape.Cylinder, top + new Vector3(0, -0.05f, 0), new Vector3(0.62f, 0.03f, 0.62f), Palette.Wood);
                scene.CreatePart(t, "Crown", MeshShape.Cylinder, top + new Vector3(0, 0.06f, 0), new Vector3(0.3f, 0.2f, 0.3f), Palette.Wood);
                break;
            case 7: scene.CreatePart(t, "Headset", MeshShape.Box, new Vector3(0, 1.64f, 0), new Vector3(0.42f, 0.14f, 0.12f), new Color(0.1f, 0.1f, 0.1f)); break;
            case 8: scene.CreatePart(t, "Mask", MeshShape.Cylinder, new Vector3(0, 1.56f, 0.17f), new Vector3(0.18f, 0.12f, 0.18f), new Color(0.25f, 0.28f, 0.25f)); break;
            case 9: scene.CreatePart(t, "Crown", MeshShape.Cylinder, top + new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.14f, 0.3f), Palette.Accent); break;
            case 10:
                scene.CreatePart(t, "Helm", MeshShape.Sphere, top + new Vector3(0, -0.03f, 0), new Vector3(0.4f, 0.28f, 0.4f), new Color(0.6f, 0.6f, 0.65f));
                scene.CreatePart(t, "HornL", MeshShape.Cone, top + new Vector3(-0.22f, 0.06f, 0), new Vector3(0.08f, 0.2f, 0.08f), new Color(0.95f, 0.92f, 0.8f));
                scene.CreatePart(t, "HornR", MeshShape.Cone, top + new Vector3(0.22f, 0.06f, 0), new Vector3(0.08f, 0.2f, 0.08f), new Color(0.95f, 0.92f, 0.8f));
                break;
            default:
                var halo = scene.CreatePart(t, "Halo", MeshShape.Cylinder, top + new Vector3(0, 0.16f, 0), new Vector3(0.38f, 0.02f, 0.38f), new Color(1f, 0.95f, 0.5f));
                halo.Lit = false;
                break;
        }
    }

    /// <summary>Height of the canopy above the feet, and where its lines meet the harness.</summary>
    public const float CanopyHeight = 3.6f, LineLow = 1.5f;

    /// <summary>A canopy above the character and its lines, inactive until opened.</summary>
    public static SceneObject BuildParachute(SceneObject root)
    {
        var scene = root.Scene;
        var chute = scene.Create("parachute", root.Transform);
        // The canopy is the parachute object's own renderer: dressing changes its colour only.
        var canopy = chute.Add<MeshRenderer>();
        canopy.Shape = MeshShape.Sphere;
        canopy.Offset = new Vector3(0, CanopyHeight, 0);
        canopy.Size = new Vector3(3.6f, 0.9f, 2.6f);
        canopy.Color = Palette.Canopies[0];
        foreach (var x in new[] { -1.3f, 1.3f })
            foreach (var z in new[] { -0.8f, 0.8f })
            {
                var line = scene.CreatePart(chute.Transform, "Line", MeshShape.Cylinder, new Vector3(x * 0.5f, (CanopyHeight + LineLow) / 2f, z * 0.5f), new Vector3(0.03f, CanopyHeight - LineLow, 0.03f), new Color(0.9f, 0.9f, 0.9f));
                line.ShapeRotation = Quaternion.CreateFromYawPitchRoll(0, -z * 0.22f, x * 0.18f);
            }
        chute.SetActive(false);
        return chute;
    }
}
