using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.UI;
using Stormdrop.Shared;

namespace Stormdrop.Game.Cosmetics;

/// <summary>
/// A small drawing of a cosmetic item made of interface shapes: the outfit on a figure, the hat on a head, the
/// canopy over a jumper, the emote's pose. It sits on the item image of a tile or card: the parts take the item
/// image's colour as their tint (grey on a locked tile), and the drawing scales to the image's size.
/// </summary>
public sealed class ItemPicture : Behaviour
{
    /// <summary>The drawings are authored in a square of this many units.</summary>
    public const float DesignSize = 100f;
    static readonly Color Backdrop = new(1f, 1f, 1f, 0.16f);

    public ItemType kind;
    public int id;
    UIImage? _image;
    SceneObject? _art;
    readonly List<UIImage> _parts = new();

    protected override void Awake() => _image = Object.Get<UIImage>();

    protected override void LateUpdate()
    {
        if (_image == null || _art == null) return;
        _image.Tint = Backdrop;
        var size = _image.Rect.Size;
        float k = Math.Min(size.X, size.Y) / DesignSize;
        _art.Transform.LocalScale = new Vector3(k, k, 1f);
        foreach (var part in _parts) part.Tint = _image.Color;
    }

    /// <summary>Puts the drawing of an item on an item image, replacing any drawing it had.</summary>
    public static ItemPicture Show(UIImage image, ItemType kind, int id)
    {
        var picture = image.Object.Get<ItemPicture>() ?? image.Object.Add<ItemPicture>();
        picture.Draw(kind, id);
        return picture;
    }

    /// <summary>A new item image (a faint disc behind the drawing) under a parent.</summary>
    public static UIImage Create(Scene scene, string name, Transform parent, Vector2 at, float size, ItemType kind, int id)
    {
        var image = UiKit.Image(scene, name, parent, at, new Vector2(size, size), Color.White, "circle");
        image.RaycastTarget = false;
        Show(image, kind, id);
        return image;
    }

    /// <summary>Removes the drawing; the image stays.</summary>
    public void Clear()
    {
        if (_art != null) Scene.Destroy(_art);
        _art = null;
        _parts.Clear();
    }

    void Draw(ItemType itemKind, int itemId)
    {
        Clear();
        kind = itemKind;
        id = itemId;
        _image ??= Object.Get<UIImage>();
        _art = Scene.Create("Art", Transform);
        _art.Add<UIRect>().Size = Vector2.Zero;
        switch (kind)
        {
            case ItemType.Body: Figure(Palette.Outfits[Wrap(id, Palette.Outfits.Length)], 0, 0, 1f, EmotePose.Rest); break;
            case ItemType.Misc: Head(id); break;
            case ItemType.Parachute: Canopy(Palette.Canopies[Wrap(id, Palette.Canopies.Length)], id); break;
            default: Emote(id); break;
        }
        LateUpdate();
    }

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    UIImage Part(string name, float x, float y, float w, float h, Color color, string sprite = "", float rotation = 0f)
    {
        var img = UiKit.Image(Scene, name, _art!.Transform, new Vector2(x, y), new Vector2(w, h), color, sprite);
        img.RaycastTarget = false;
        if (rotation != 0f) img.Rect.Rotation = rotation;
        _parts.Add(img);
        return img;
    }

    enum EmotePose { Rest, WaveRight, Salute, Clap, Dance, Flex, Laugh, Flip, Spin }

    /// <summary>A standing figure in an outfit colour; the pose moves its arms.</summary>
    void Figure(Color outfit, float x, float y, float scale, EmotePose pose)
    {
        var dark = Color.Lerp(outfit, Color.Black, 0.35f);
        var sleeve = Color.Lerp(outfit, Color.White, 0.12f);
        float s = scale;
        Part("LegL", x - 8 * s, y - 27 * s, 11 * s, 30 * s, dark);
        Part("LegR", x + 8 * s, y - 27 * s, 11 * s, 30 * s, dark);
        // Arm angles turn counter-clockwise from hanging down: the left arm rises through negative angles.
        var (leftAngle, rightAngle) = pose switch
        {
            EmotePose.WaveRight => (0f, 150f),
            EmotePose.Salute => (0f, 125f),
            EmotePose.Clap => (40f, -40f),
            EmotePose.Dance => (-150f, 30f),
            EmotePose.Flex => (-120f, 120f),
            EmotePose.Laugh => (25f, -25f),
            EmotePose.Spin => (-90f, 90f),
            _ => (0f, 0f),
        };
        Arm("ArmL", x - 20 * s, y + 8 * s, s, leftAngle, sleeve);
        Arm("ArmR", x + 20 * s, y + 8 * s, s, rightAngle, sleeve);
        Part("Torso", x, y + 4 * s, 30 * s, 32 * s, outfit, "rounded");
        Part("Belt", x, y - 10 * s, 31 * s, 4 * s, Color.Lerp(outfit, Palette.Accent, 0.5f));
        Part("Head", x, y + 32 * s, 22 * s, 22 * s, Palette.Skin, "circle");
    }

    /// <summary>An arm of 26 units turned about its shoulder: its centre is half an arm from the shoulder along its direction.</summary>
    void Arm(string name, float shoulderX, float shoulderY, float s, float angle, Color color)
    {
        float rad = angle * MathF.PI / 180f;
        var half = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * 13f * s;
        Part(name, shoulderX + half.X, shoulderY + half.Y, 9 * s, 28 * s, color, "", angle);
    }

    static readonly Color Eyes = new(0.1f, 0.1f, 0.14f);

    void Head(int item)
    {
        Part("Face", 0, -6, 54, 54, Palette.Skin, "circle");
        Part("EyeL", -10, -2, 6, 8, Eyes);
        Part("EyeR", 10, -2, 6, 8, Eyes);
        switch (item)
        {
            case 0: Part("Smile", 0, -18, 14, 3, Eyes); break;
            case 1:
                Part("Cap", 0, 18, 54, 20, new Color(0.2f, 0.35f, 0.8f), "rounded");
                Part("Peak", 18, 10, 34, 6, new Color(0.16f, 0.28f, 0.65f));
                break;
            case 2: Part("Beanie", 0, 20, 56, 28, new Color(0.8f, 0.25f, 0.25f), "rounded"); Part("Bobble", 0, 36, 12, 12, Color.White, "circle"); break;
            case 3: Part("Bandana", 0, 10, 58, 10, new Color(0.85f, 0.15f, 0.15f)); Part("Knot", 28, 4, 10, 12, new Color(0.85f, 0.15f, 0.15f), "", -30); break;
            case 4: Part("Helmet", 0, 16, 64, 32, new Color(0.3f, 0.4f, 0.28f), "rounded"); Part("Strap", 0, 0, 66, 4, new Color(0.2f, 0.26f, 0.18f)); break;
            case 5: Part("Strap", 0, -2, 58, 4, new Color(0.15f, 0.15f, 0.2f)); Part("LensL", -11, -2, 18, 12, new Color(0.4f, 0.7f, 0.9f), "rounded"); Part("LensR", 11, -2, 18, 12, new Color(0.4f, 0.7f, 0.9f), "rounded"); break;
            case 6: Part("Brim", 0, 18, 90, 7, Palette.Wood, "rounded"); Part("Crown", 0, 30, 42, 22, Palette.Wood, "rounded"); break;
            case 7: Part("Band", 0, 24, 56, 6, new Color(0.1f, 0.1f, 0.1f)); Part("CupL", -28, -2, 10, 20, new Color(0.1f, 0.1f, 0.1f), "rounded"); Part("CupR", 28, -2, 10, 20, new Color(0.1f, 0.1f, 0.1f), "rounded"); Part("Mic", -16, -22, 20, 3, new Color(0.1f, 0.1f, 0.1f), "", 20); break;
            case 8: Part("Mask", 0, -18, 30, 26, new Color(0.25f, 0.28f, 0.25f), "circle"); Part("Filter", 0, -30, 16, 8, new Color(0.4f, 0.42f, 0.4f), "rounded"); break;
            case 9:
                Part("Crown", 0, 24, 42, 14, Palette.Accent);
                Part("PointL", -14, 36, 12, 12, Palette.Accent, "triangle");
                Part("PointM", 0, 38, 12, 14, Palette.Accent, "triangle");
                Part("PointR", 14, 36, 12, 12, Palette.Accent, "triangle");
                Part("Jewel", 0, 24, 7, 7, new Color(0.9f, 0.15f, 0.25f), "circle");
                break;
            case 10:
                Part("Helm", 0, 16, 60, 30, new Color(0.6f, 0.6f, 0.65f), "rounded");
                Part("HornL", -33, 28, 12, 24, new Color(0.95f, 0.92f, 0.8f), "triangle", 25);
                Part("HornR", 33, 28, 12, 24, new Color(0.95f, 0.92f, 0.8f), "triangle", -25);
                break;
            default: Part("Halo", 0, 36, 52, 9, new Color(1f, 0.95f, 0.5f), "rounded"); break;
        }
    }

    void Canopy(Color color, int item)
    {
        var dark = Color.Lerp(color, Color.Black, 0.25f);
        Part("Canopy", 0, 26, 86, 34, color, "rounded");
        // Stripes and patterns that tell the canopies apart beside their colour.
        if (item % 2 == 1)
            for (int i = -1; i <= 1; i++) Part("Stripe", i * 24, 26, 9, 32, dark);
        if (item >= 6) Part("Bolt", 0, 26, 16, 26, Color.White, "triangle", 180);
        Part("LineL", -22, -2, 2, 40, new Color(0.9f, 0.9f, 0.9f), "", -28);
        Part("LineR", 22, -2, 2, 40, new Color(0.9f, 0.9f, 0.9f), "", 28);
        Figure(Palette.Outfits[0], 0, -30, 0.5f, EmotePose.Flex);
    }

    void Emote(int item)
    {
        var pose = (EmotePose)(Wrap(item, 8) + 1);
        if (pose == EmotePose.Flip)
        {
            Figure(Palette.Outfits[4], 0, 0, 0.9f, EmotePose.Flex);
            // A backflip: the figure upside down, with the turn drawn round it.
            _art!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            return;
        }
        Figure(Palette.Outfits[4], 0, 0, 0.9f, pose);
        if (pose == EmotePose.Laugh) Part("Mouth", 0, 24, 8, 4, Eyes);
        if (pose == EmotePose.Dance || pose == EmotePose.Spin)
        {
            Part("NoteL", -34, 30, 8, 8, Palette.Accent, "circle");
            Part("NoteR", 34, 20, 8, 8, Palette.Accent, "circle");
        }
    }
}
