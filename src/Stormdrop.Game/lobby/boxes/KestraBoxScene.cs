using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.Cosmetics;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Lobby.Boxes;

/// <summary>
/// The kestra-box crate: a wooden crate with a hinged lid that falls onto the beach, its falling sound and the dust
/// of its landing, and three reward cards on an overlay of their own that rise out of it and turn.
/// </summary>
public static class KestraBoxScene
{
    public static readonly Template Crate = new("KestraBox", BuildCrate);

    static readonly Color CrateWood = new(0.55f, 0.38f, 0.22f);
    static readonly Color Band = new(0.35f, 0.2f, 0.55f);
    public static readonly Vector2 CardSize = new(230, 320);
    /// <summary>Where the cards rest once risen, across the middle of the screen, and where they wait below it.</summary>
    public const float CardRestY = 95f, CardHiddenY = -560f, CardSpacing = 290f;

    /// <summary>The strip of beach the crate lands on.</summary>
    public static void BuildGround(Scene scene)
    {
        var ground = scene.Create("CrateGround");
        ground.Transform.Position = new Vector3(ItemBoxController.DropPosition.X, -0.25f, ItemBoxController.DropPosition.Z);
        ground.Add<BoxCollider>().Size = new Vector3(30f, 0.5f, 30f);
    }

    /// <summary>The reward lists of the three cards, which the game server holds as well.</summary>
    public static void Fill(ItemBoxController crate)
    {
        crate.kestraBoxItems1.AddRange(KestraRewards.Lists[0].Select(r => KestraBoxItem.From(r)));
        crate.kestraBoxItems2.AddRange(KestraRewards.Lists[1].Select(r => KestraBoxItem.From(r)));
        crate.kestraBoxItems3.AddRange(KestraRewards.Lists[2].Select(r => KestraBoxItem.From(r)));
    }

    static void BuildCrate(SceneObject root)
    {
        var scene = root.Scene;
        root.Name = "KestraBox";
        // The crate drops turned so that its local +x faces the lobby camera: the lid opens away from the viewer.
        var body = new Vector3(0.85f, 0.75f, 1.2f);
        scene.CreatePart(root.Transform, "Body", MeshShape.Box, new Vector3(0, body.Y / 2, 0), body, CrateWood);
        scene.CreatePart(root.Transform, "BandL", MeshShape.Box, new Vector3(0, body.Y / 2, -0.42f), new Vector3(body.X + 0.02f, body.Y + 0.02f, 0.1f), Band);
        scene.CreatePart(root.Transform, "BandR", MeshShape.Box, new Vector3(0, body.Y / 2, 0.42f), new Vector3(body.X + 0.02f, body.Y + 0.02f, 0.1f), Band);
        // The lid turns about its back edge.
        var hinge = scene.Create("LidHinge", root.Transform);
        hinge.Transform.LocalPosition = new Vector3(-body.X / 2, body.Y, 0);
        scene.CreatePart(hinge.Transform, "Lid", MeshShape.Box, new Vector3(body.X / 2, 0.07f, 0), new Vector3(body.X + 0.06f, 0.14f, body.Z + 0.06f), Color.Lerp(CrateWood, Color.Black, 0.15f));
        scene.CreatePart(hinge.Transform, "Clasp", MeshShape.Box, new Vector3(body.X + 0.02f, 0.02f, 0), new Vector3(0.05f, 0.16f, 0.16f), Palette.Accent);
        var glow = scene.Create("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0, body.Y - 0.02f, 0);
        var light = glow.Add<MeshRenderer>();
        light.Shape = MeshShape.Box;
        light.Size = new Vector3(body.X - 0.1f, 0.02f, body.Z - 0.1f);
        light.Color = new Color(1f, 0.9f, 0.5f);
        light.Lit = false;

        var open = new AnimationClip(ItemBoxController.OpenClip, 0.6f);
        open.Track("LidHinge").Euler(0f, Vector3.Zero).Euler(0.6f, new Vector3(0, 0, 115f));
        var anim = root.Add<LegacyAnimation>();
        anim.AddClip(ItemBoxController.OpenClip, 0.6f, AnimationWrap.ClampForever, open);
        anim.DefaultClip = ItemBoxController.OpenClip;
        anim.PlayAutomatically = false;

        var rb = root.Add<Rigidbody>();
        rb.Mass = 20f;
        root.Add<BoxCollider>().Size = body;
        root.Get<BoxCollider>()!.Center = new Vector3(0, body.Y / 2, 0);
        Sound.SoundObjects.AddEffect(root, Sound.GameSounds.KestraBoxFall, Sound.SoundObjects.EffectVolume);

        var dustObject = scene.Create("Dust", root.Transform);
        var dust = dustObject.Add<ParticleEmitter>();
        dust.PlayOnAwake = false;
        dust.Looping = false;
        dust.Duration = 0.2f;
        dust.Rate = 0f;
        dust.Bursts.Add(new ParticleBurst(0f, 40));
        dust.StartColor = new Color(0.93f, 0.86f, 0.66f, 0.9f);
        dust.StartSize = 0.22f;
        dust.StartSpeed = 3.5f;
        dust.Lifetime = 0.8f;
        dust.Spread = 85f;
        dust.GravityModifier = 0.6f;

        var controller = root.Add<ItemBoxController>();
        controller.fallParticle = dust;
        controller.openSound = Sound.SoundObjects.KestraBoxOpenSound;
        controller.cardSound = Sound.SoundObjects.KestraCardSound;
        controller.cards = BuildCards(scene, root);
    }

    static KestraCard[] BuildCards(Scene scene, SceneObject root)
    {
        var overlay = scene.Create("Cards", root.Transform);
        overlay.Layer = 5;
        var canvas = overlay.Add<UICanvas>();
        canvas.SortOrder = 2;
        var cards = new KestraCard[3];
        for (int k = 0; k < 3; k++)
        {
            float x = (k - 1) * CardSpacing;
            var face = UiKit.Image(scene, "Card" + (k + 1), overlay.Transform, new Vector2(x, CardHiddenY), CardSize, Color.White, "rounded");
            face.Object.Add<UIOutline>().Color = new Color(1f, 1f, 1f, 0.85f);
            face.Object.Get<UIOutline>()!.Distance = new Vector2(3, 3);
            var card = face.Object.Add<KestraCard>();
            card.face = face;
            var item = UiKit.Image(scene, "Item", face.Transform, new Vector2(0, 30), new Vector2(150, 150), Color.White, "circle");
            item.RaycastTarget = false;
            item.Object.SetActive(false);
            card.itemImage = item;
            var revealed = UiKit.Rect(scene, "Revealed", face.Transform, Vector2.Zero, CardSize);
            UiKit.Text(scene, "Tier", revealed.Transform, new Vector2(0, 136), new Vector2(210, 28), "", 17).Object.Add<TierLabel>().card = card;
            revealed.SetActive(false);
            card.revealed = revealed;
            var back = UiKit.Text(scene, "Back", face.Transform, new Vector2(0, 20), new Vector2(200, 120), "?", 96);
            back.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.4f);
            card.back = back.Object;
            var text = UiKit.Text(scene, "Description", face.Transform, new Vector2(0, -105), new Vector2(210, 70), "", 21);
            text.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.7f);
            card.text = text;

            var moveUp = new AnimationClip("MoveUp", 0.45f);
            moveUp.Track("").Position(0f, new Vector3(x, CardHiddenY, 0)).Position(0.45f, new Vector3(x, CardRestY, 0));
            var turn = new AnimationClip("Turn", 0.7f);
            turn.Track("").Scale(0f, Vector3.One).Scale(0.35f, new Vector3(0.02f, 1f, 1f)).Scale(0.7f, Vector3.One);
            var anim = face.Object.Add<LegacyAnimation>();
            anim.AddClip("MoveUp", 0.45f, AnimationWrap.ClampForever, moveUp);
            anim.AddClip("Turn", 0.7f, AnimationWrap.ClampForever, turn);
            anim.PlayAutomatically = false;
            card.animation = anim;
            cards[k] = card;
        }
        var hint = UiKit.Text(scene, "CloseHint", overlay.Transform, new Vector2(0, -310), new Vector2(700, 36), "Click or press a key to close", 22);
        hint.Object.Add<UIOutline>().Color = new Color(0, 0, 0, 0.7f);
        hint.Object.SetActive(false);
        root.Get<ItemBoxController>()!.closeHint = hint.Object;
        return cards;
    }

    /// <summary>The revealed card's tier in words.</summary>
    sealed class TierLabel : Behaviour
    {
        public KestraCard? card;
        static readonly string[] Names = ["COMMON", "UNCOMMON", "RARE", "EPIC", "LEGENDARY"];

        protected override void LateUpdate()
        {
            if (card?.Item is { } item && Object.Get<UIText>() is { } text)
                text.Text = card.Granted ? Names[Math.Clamp(item.tier, 0, Names.Length - 1)] : "";
        }
    }
}
