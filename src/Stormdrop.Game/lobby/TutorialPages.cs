using System.Collections.Immutable;
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Content;
using Stormdrop.Game.UI;

namespace Stormdrop.Game.Lobby;

/// <summary>
/// The lobby's "Tutorial" object: a dimmed screen with a framed window whose five pages slide in and out
/// sideways under a mask, the page dots, and the back, next and close controls.
/// </summary>
public static class TutorialPages
{
    public static readonly Vector2 WindowSize = new(720, 440);
    /// <summary>How far a page travels to leave the window: its width and a margin.</summary>
    public const float Travel = 780f;
    public const float SlideSeconds = 0.35f;

    public sealed record Page(string Title, string Text, string[] Keys);

    public static readonly ImmutableArray<Page> Pages =
    [
        new("WELCOME TO STORMDROP", "Twenty players drop onto the island. Bots fill the free places. The last one standing wins.", ["20 IN", "1 WINS"]),
        new("DROP IN", "Jump from the helicopter with Space or a click. Space opens the parachute; it also opens by itself near the ground.", ["SPACE"]),
        new("LOOT AND FIGHT", "Move with W A S D. Stand still on a pick-up to take it. Hold the left mouse button to aim and fire.", ["W", "A", "S", "D"]),
        new("BEAT THE STORM", "The storm shrinks in five phases and hurts everyone outside it. M shows the map with the safe circle.", ["M"]),
        new("LEVEL UP", "Matches earn experience and coins. Every second level brings a kestra box. Dress up in the locker.", ["XP", "+"]),
    ];

    static readonly Color WindowColor = new(0.07f, 0.09f, 0.14f, 0.97f);
    static readonly Color KeyColor = new(0.2f, 0.24f, 0.33f);
    static readonly Color NextColor = new(0.95f, 0.62f, 0.15f);
    static readonly Color QuietColor = new(0.25f, 0.3f, 0.4f);

    /// <summary>Builds the tutorial under <paramref name="root"/>, hidden, and returns its object.</summary>
    public static SceneObject Build(Scene scene, Transform root)
    {
        var back = UiKit.Image(scene, "Tutorial", root, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.6f), "");
        back.Rect.StretchToParent = true;
        var tutorial = back.Object;
        var controller = tutorial.Add<TutorialController>();

        var window = UiKit.Image(scene, "Window", tutorial.Transform, Vector2.Zero, WindowSize, WindowColor, "rounded").Object;
        window.Add<ScreenFit>();
        window.Add<UIManager>().yPos = -0.02f;
        window.Add<UIOutline>().Color = Palette.Accent;
        var frame = UiKit.Rect(scene, "Pages", window.Transform, new Vector2(0, 30), new Vector2(WindowSize.X - 20, WindowSize.Y - 90));
        frame.Add<UIMask>();

        var dots = new List<UIImage>();
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = BuildPage(scene, frame.Transform, i, Pages[i]);
            page.SetActive(i == 0);
            controller.anims.Add(page.Get<LegacyAnimation>()!);
            dots.Add(UiKit.Image(scene, "Dot" + i, window.Transform, new Vector2((i - 2) * 22, -WindowSize.Y / 2 + 40), new Vector2(12, 12),
                Palette.TextLight, "circle"));
        }

        float y = -WindowSize.Y / 2 + 40;
        UiKit.Button(scene, "Back", window.Transform, new Vector2(-250, y), new Vector2(150, 44), "BACK", QuietColor).OnClick.Add(controller.Back);
        UiKit.Button(scene, "Next", window.Transform, new Vector2(250, y), new Vector2(150, 44), "NEXT", NextColor).OnClick.Add(controller.Next);
        UiKit.Button(scene, "Close", window.Transform, new Vector2(WindowSize.X / 2 - 44, WindowSize.Y / 2 - 40), new Vector2(40, 40), "X", QuietColor)
            .OnClick.Add(controller.Close);
        var dotsOwner = tutorial.Add<TutorialDots>();
        dotsOwner.controller = controller;
        dotsOwner.dots = dots;
        tutorial.Add<EscapeCloses>().close = controller.Close;
        tutorial.SetActive(false);
        return tutorial;
    }

    static SceneObject BuildPage(Scene scene, Transform frame, int index, Page page)
    {
        var o = UiKit.Rect(scene, "Page" + index, frame, Vector2.Zero, new Vector2(WindowSize.X - 40, WindowSize.Y - 100));
        var t = o.Transform;
        UiKit.Text(scene, "Step", t, new Vector2(0, 150), new Vector2(400, 24), $"{index + 1} / {Pages.Length}", 16, color: new Color(0.7f, 0.74f, 0.82f));
        UiKit.Text(scene, "Title", t, new Vector2(0, 110), new Vector2(640, 48), page.Title, 34, color: Palette.Accent);
        float width = page.Keys.Sum(k => KeyWidth(k)) + (page.Keys.Length - 1) * 14;
        float x = -width / 2;
        foreach (var key in page.Keys)
        {
            float w = KeyWidth(key);
            var cap = UiKit.Image(scene, "Key", t, new Vector2(x + w / 2, 25), new Vector2(w, 74), KeyColor, "rounded");
            cap.Object.Add<UIOutline>().Color = new Color(0.55f, 0.6f, 0.72f);
            UiKit.Text(scene, "Label", cap.Transform, Vector2.Zero, new Vector2(w, 74), key, 30);
            x += w + 14;
        }
        UiKit.Text(scene, "Text", t, new Vector2(0, -85), new Vector2(600, 90), page.Text, 21);

        var anim = o.Add<LegacyAnimation>();
        anim.PlayAutomatically = false;
        anim.AddClip(TutorialController.MoveInRight, SlideSeconds, AnimationWrap.Once, Slide(TutorialController.MoveInRight, Travel));
        anim.AddClip(TutorialController.MoveInLeft, SlideSeconds, AnimationWrap.Once, Slide(TutorialController.MoveInLeft, -Travel));
        return o;
    }

    static float KeyWidth(string key) => Math.Max(74, 28 + key.Length * 22);

    /// <summary>A slide from <paramref name="from"/> pixels beside the window to its place, slowing at the end.</summary>
    static AnimationClip Slide(string name, float from)
    {
        var clip = new AnimationClip(name, SlideSeconds);
        var track = clip.Track("");
        track.Position(0f, new Vector3(from, 0, 0));
        track.Position(SlideSeconds * 0.6f, new Vector3(from * 0.12f, 0, 0));
        track.Position(SlideSeconds, Vector3.Zero);
        return clip;
    }
}
