using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Game.Match;
using Stormdrop.Game.Player;
using Stormdrop.Game.Presentation;
using Stormdrop.Game.Sound;
using Stormdrop.Game.Tests.Sound;

namespace Stormdrop.Game.Tests.Presentation;

/// <summary>
/// The small behaviours, one row each: a fresh client with a 1080 × 720 screen, the behaviour on a small
/// fixture, and the one effect it exists for.
/// </summary>
public class SmallBehaviourTests
{
    /// <summary>
    /// The key is both the test's displayed name and its lookup key. Entries are set through the
    /// indexer, so a repeated sentence would silently replace the earlier row instead of failing.
    /// </summary>
    static readonly Dictionary<string, Action<GameClient>> Rows = new()
    {
        ["TextManager: 0.05 of a screen 1080 pixels wide is a font size of 54"] = c =>
        {
            var o = c.Scene.Create("Title");
            var text = o.Add<UIText>();
            o.Add<TextManager>().fontSize = 0.05f;
            c.Step(0.02f);
            Assert.Equal(54, text.FontSize);
            // Changing the width between frames shows that the size is worked out again while
            // running, not only at start.
            c.Screen.Width = 1290;
            c.Step(0.02f);
            // 64.5 goes to the even neighbour.
            Assert.Equal(64, text.FontSize);
        },
        ["TakeScreenshot: S writes the first free screenshotN.png into the profile folder and logs it"] = c =>
        {
            string folder = c.Options.ProfileFolder!;
            // Empty files are enough, since only the names decide which number is free; 1 and 2
            // are taken, so 3 is next.
            File.WriteAllBytes(Path.Combine(folder, "screenshot1.png"), []);
            File.WriteAllBytes(Path.Combine(folder, "screenshot2.png"), []);
            var shot = c.Scene.Create("Screenshots").Add<TakeScreenshot>();
            c.Step(0.02f);
            Assert.False(c.Screen.TryTakeCapture(out _));
            c.Input.Press(Key.S);
            c.Step(0.02f);
            Assert.True(c.Screen.TryTakeCapture(out var path));
            Assert.Equal(Path.Combine(folder, "screenshot3.png"), path);
            Assert.Equal(3, shot.screenshotCount);
            Assert.Contains("Screenshot saved", c.Log.Messages);
            // Taking a capture also clears it, so one key press yields one picture.
            Assert.False(c.Screen.TryTakeCapture(out _));
        },
        ["AudioDestroyer: gone 2 s after its first frame, though its sound lasts 5 s"] = c =>
        {
            var o = c.Scene.Create("Bang");
            var source = o.Add<AudioSource>();
            source.Clip = new AudioClip("Long", 5f);
            source.Play();
            o.Add<AudioDestroyer>();
            // Seven steps make 1.75 s and the eighth makes 2 s. Quarters add up exactly in
            // floating point, so the border falls on a known step.
            for (int i = 0; i < 7; i++) c.Step(0.25f);
            Assert.False(o.IsDestroyed);
            c.Step(0.25f);
            Assert.True(o.IsDestroyed);
        },
        ["Destroyer: gone once its own time has run down"] = c =>
        {
            var o = c.Scene.Create("Spark");
            o.Add<Destroyer>().destroyTime = 0.5f;
            c.Step(0.25f);
            Assert.False(o.IsDestroyed);
            // 0.5 less two steps of 0.25 is exactly 0, and reaching 0 is enough to remove the
            // object.
            c.Step(0.25f);
            Assert.True(o.IsDestroyed);
        },
        ["Rotater: turns about its own x, then y, then z in each frame"] = c =>
        {
            // A slanted start keeps the object's own axes apart from the world's, so turning about
            // the wrong set would show.
            var start = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
            var o = c.Scene.Create("Fan");
            o.Transform.LocalRotation = start;
            var r = o.Add<Rotater>();
            (r.rotateSpeed, r.x, r.y, r.z) = (180f, true, true, true);
            var inOrder = c.Scene.Create("XYZ").Transform;
            var reversed = c.Scene.Create("ZYX").Transform;
            inOrder.LocalRotation = reversed.LocalRotation = start;
            c.Step(0.25f);
            // 180° a second for 0.25 s is 45° about each axis; these two helpers make the same
            // turns in opposite orders.
            inOrder.Rotate(new Vector3(45, 0, 0)); inOrder.Rotate(new Vector3(0, 45, 0)); inOrder.Rotate(new Vector3(0, 0, 45));
            reversed.Rotate(new Vector3(0, 0, 45)); reversed.Rotate(new Vector3(0, 45, 0)); reversed.Rotate(new Vector3(45, 0, 0));
            Assert.True(Same(inOrder.LocalRotation, o.Transform.LocalRotation));
            // Proves that the order matters for these angles; otherwise the check above would pass
            // for either order.
            Assert.False(Same(reversed.LocalRotation, o.Transform.LocalRotation));
        },
        ["Rotater: only the axes that are set"] = c =>
        {
            var o = c.Scene.Create("Wheel");
            var r = o.Add<Rotater>();
            (r.rotateSpeed, r.y) = (120f, true);
            c.Step(0.25f);
            // 120° a second for 0.25 s is 30°, or π/6.
            Assert.True(Same(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f), o.Transform.LocalRotation));
        },
        ["UVScroller_C: offsets the main texture by the clock × speed × offsets, or the custom texture"] = c =>
        {
            var o = c.Scene.Create("Sea");
            var rend = o.Add<MeshRenderer>();
            var s = o.Add<UVScroller_C>();
            (s.scrollSpeed, s.MainoffsetX, s.MainoffsetY) = (2f, 0.5f, -0.25f);
            for (int i = 0; i < 4; i++) c.Step(0.25f);
            // The clock stands at 1 s: 1 × 2 × 0.5 = 1 and 1 × 2 × -0.25 = -0.5.
            Assert.Equal(new Vector2(1f, -0.5f), rend.GetTextureOffset(MeshRenderer.MainTexture));
            (s.UseCustomTex, s.CustomTexName) = (true, "_Detail");
            for (int i = 0; i < 4; i++) c.Step(0.25f);
            // At 2 s the offsets have doubled, but they now go to the custom texture, and the main
            // one keeps its last value.
            Assert.Equal(new Vector2(2f, -1f), rend.GetTextureOffset("_Detail"));
            Assert.Equal(new Vector2(1f, -0.5f), rend.GetTextureOffset(MeshRenderer.MainTexture));
        },
        ["SetPivot: the pivot is (x × screen width, y × screen height)"] = c =>
        {
            var o = c.Scene.Create("Badge");
            var rect = o.Add<UIRect>();
            var p = o.Add<SetPivot>();
            (p.x, p.y) = (0.5f / 1080f, 0.25f / 720f);
            c.Step(0.02f);
            // 0.5 / 1080 times the width of 1080 gives 0.5, and 0.25 / 720 times the height of 720
            // gives 0.25.
            Assert.Equal(0.5f, rect.Pivot.X, 4);
            Assert.Equal(0.25f, rect.Pivot.Y, 4);
        },
        ["ContentSizeFitterBackground: the first child's size plus margins of the screen"] = c =>
        {
            var back = c.Scene.Create("Back");
            var rect = back.Add<UIRect>();
            var label = c.Scene.Create("Label", back.Transform).Add<UIRect>();
            label.Size = new Vector2(200, 50);
            // Much larger than the first child, so any share it had in the size would show.
            c.Scene.Create("Second", back.Transform).Add<UIRect>().Size = new Vector2(900, 900);
            var fit = back.Add<ContentSizeFitterBackground>();
            (fit.xOffset, fit.yOffset) = (0.1f, 0.05f);
            c.Step(0.02f);
            // The margins are 0.1 × 1080 = 108 and 0.05 × 720 = 36.
            Assert.Equal(new Vector2(200 + 108, 50 + 36), rect.Size);
        },
        ["ScrollViewContentManager: at start, keeps the width and is itemHeight × screen height per child"] = c =>
        {
            var content = c.Scene.Create("Content");
            var rect = content.Add<UIRect>();
            rect.Size = new Vector2(300, 10);
            // The children have to be there before the first step, because the height is set at
            // start from their number: 3 × 0.1 × 720 = 216.
            for (int i = 0; i < 3; i++) c.Scene.Create("Item" + i, content.Transform);
            content.Add<ScrollViewContentManager>().itemHeight = 0.1f;
            c.Step(0.02f);
            Assert.Equal(300f, rect.Size.X);
            Assert.Equal(216f, rect.Size.Y, 3);
        },
        ["PromoCameraController: rises along its own up axis"] = c =>
        {
            var o = c.Scene.Create("PromoCamera", new Vector3(1, 2, 3));
            o.Transform.EulerAngles = new Vector3(90, 0, 0);
            // Pitched by 90°, the camera's up axis lies level, so a rise along the world's up
            // would end in another place. The distance is 8 × 0.25 = 2.
            var up = o.Transform.Up;
            o.Add<PromoCameraController>().moveSpeed = 8f;
            c.Step(0.25f);
            Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + up * 2f, o.Transform.Position) < 1e-4f);
            Assert.True(MathF.Abs(up.Y) < 1e-4f, "the turned camera's up is level");
        },
        ["PromotionPlane: flies along its forward vector read in its own axes"] = c =>
        {
            var straight = c.Scene.Create("Plane");
            straight.Add<PromotionPlane>().moveSpeed = 20f;
            var turned = c.Scene.Create("TurnedPlane");
            turned.Transform.EulerAngles = new Vector3(0, 90, 0);
            turned.Add<PromotionPlane>().moveSpeed = 20f;
            // Read before the step from the unturned plane, it serves as the reference for both;
            // each flies 20 × 0.25 = 5 units.
            var forward = straight.Transform.Forward;
            c.Step(0.25f);
            Assert.True(Vector3.Distance(forward * 5f, straight.Transform.Position) < 1e-4f);
            // Turned a quarter, the forward vector is turned once more by the own axes: it flies backwards.
            Assert.True(Vector3.Distance(-forward * 5f, turned.Transform.Position) < 1e-3f);
        },
        ["TransformResetter: ResetTransform puts back where it stood at start"] = c =>
        {
            var o = c.Scene.Create("Figure", new Vector3(4, 0, -2));
            var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
            o.Transform.Rotation = start;
            var reset = o.Add<TransformResetter>();
            // This step lets the component run its start and note the pose; moving the object
            // earlier would make the moved pose the one to return to.
            c.Step(0.02f);
            o.Transform.Position = new Vector3(9, 9, 9);
            o.Transform.Rotation = Quaternion.Identity;
            reset.ResetTransform();
            Assert.Equal(new Vector3(4, 0, -2), o.Transform.Position);
            Assert.True(Same(start, o.Transform.Rotation));
        },
        ["IgnoreUiRaycastWhenInactive: hit only while active in the hierarchy"] = c =>
        {
            var canvas = c.Scene.Create("Canvas");
            canvas.Add<UICanvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            var panel = c.Scene.Create("Panel", canvas.Transform);
            panel.Add<UIImage>();
            var filter = panel.Add<IgnoreUiRaycastWhenInactive>();
            var centre = new Vector2(540, 360);
            Assert.True(filter.IsRaycastValid(centre));
            Assert.Same(panel, UIEventSystem.For(c).Raycast(centre));
            // Only the parent is switched off. The panel's own flag stays set, so the filter has
            // to look at the whole hierarchy.
            canvas.SetActive(false);
            Assert.False(filter.IsRaycastValid(centre));
        },
        ["IgnoreCollision: the local player's character walks through its box at start"] = c =>
        {
            var player = c.Scene.Create("Player");
            var mover = player.Add<CharacterMover>();
            (mover.Radius, mover.Height, mover.Center) = (0.4f, 1.8f, new Vector3(0, 0.9f, 0));
            // An inactive match controller: only its reference to the local player matters here.
            var gmObj = c.Scene.Create("GameManager");
            // Switched off before the GameManager is added, so that the component is never on an
            // active object.
            gmObj.SetActive(false);
            var gm = gmObj.Add<GameManager>();
            gm.myPlayer = player;
            var crate = c.Scene.Create("Crate", new Vector3(0, 1, 3));
            crate.Add<BoxCollider>().Size = new Vector3(2, 2, 1);
            crate.Add<IgnoreCollision>().gm = gm;
            var wall = c.Scene.Create("Wall", new Vector3(0, 1, -3));
            wall.Add<BoxCollider>().Size = new Vector3(2, 2, 1);
            // The exemption is made at start, so this step has to come before the first move.
            c.Step(0.02f);
            mover.Move(new Vector3(0, 0, 6));
            // The crate fills z from 2.5 to 3.5, right across the path; reaching 6 means it did
            // not stop the mover.
            Assert.Equal(6f, player.Transform.Position.Z, 2);
            mover.Move(new Vector3(0, 0, -12));
            // The wall has no IgnoreCollision, so the mover stops at its face at -2.5 less its own
            // radius of 0.4. This shows that the mover does collide with other boxes.
            Assert.Equal(-2.1f, player.Transform.Position.Z, 2);
        },
        ["OutlineController: the outline is on while something is over the character's head"] = c =>
        {
            var character = c.Scene.Create("Character");
            var outline = c.Scene.Create("Outline", character.Transform).Add<CharacterOutline>();
            outline.Enabled = false;
            var body = c.Scene.Create("Body", character.Transform);
            // The controller sits on the body and the outline on a sibling, so it has to be found
            // through their common parent.
            body.Add<OutlineController>();
            c.Step(0.02f);
            Assert.False(outline.Enabled);
            var roof = c.Scene.Create("Roof", new Vector3(0, 6, 0));
            roof.Add<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
            c.Step(0.02f);
            Assert.True(outline.Enabled);
            Assert.Contains("Roof", c.Log.Messages);
            // With the roof inactive, the next frame must turn the outline off again, so the check
            // overhead is repeated and not made once.
            roof.SetActive(false);
            c.Step(0.02f);
            Assert.False(outline.Enabled);
        },
        ["MinigameController: moves the camera to \"minigame\", hides the Canvas and turns the light to 234.7"] = c =>
        {
            var moves = c.Scene.Create("Main Camera").Add<CameraMoves>();
            var canvas = c.Scene.Create("Canvas");
            var light = c.Scene.Create("Directional Light");
            light.Transform.EulerAngles = new Vector3(50, 10, 0);
            // No step follows: everything happens while the component is being added, so the
            // camera, canvas and light must exist before this line.
            c.Scene.Create("Minigame").Add<MinigameController>();
            Assert.Equal(new[] { "minigame" }, moves.Names);
            Assert.False(canvas.ActiveSelf);
            var e = light.Transform.EulerAngles;
            Assert.Equal(50f, e.X, 2);
            Assert.Equal(234.7f, e.Y, 2);
            // A full turn counts as zero here, since Euler angles may come back as 0 or 360 for
            // the same rotation.
            Assert.Equal(0f, MathF.Abs(e.Z) % 360f, 2);
        },
        ["ParticleSound: while shooting, one shot every fireRate from a copy of its sound object here"] = c =>
        {
            // Attached before anything plays, so that its list of voices holds every shot of this
            // row.
            var audio = RecordingAudio.Attach(c);
            var o = c.Scene.Create("Muzzle", new Vector3(3, 1, 2));
            // The turn shows that the copy takes the muzzle's position but not its rotation.
            o.Transform.EulerAngles = new Vector3(0, 70, 0);
            var ps = o.Add<ParticleSound>();
            ps.soundEffect = SoundBank.For(c).Clip(GameSounds.Shot("Pistol"));
            ps.soundEffectObject = SoundObjects.EffectSource;
            ps.fireRate = 0.1f;
            ps.isShooting = true;
            c.Step(0.02f);
            // The first physics step of a burst sounds at once.
            var copy = Assert.Single(c.Scene.FindAll<AudioDestroyer>()).Object;
            Assert.Equal(new Vector3(3, 1, 2), copy.Transform.Position);
            Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
            Assert.Same(ps.soundEffect, Assert.Single(audio.Voices).Clip);
            for (int i = 0; i < 49; i++) c.Step(0.02f);
            // Fifty steps make 1 s, so a shot every 0.1 s gives about ten; the range leaves room
            // for rounding in the timer.
            Assert.InRange(audio.Voices.Count, 9, 11);
            // Between bursts the timer runs on below zero, so the next burst sounds in its first step.
            ps.isShooting = false;
            // 110 steps are 2.2 s, longer than the 2 s that the last copy lives.
            for (int i = 0; i < 110; i++) c.Step(0.02f);
            // Each copy removed itself 2 s after it came.
            Assert.Empty(c.Scene.FindAll<AudioDestroyer>());
            int before = audio.Voices.Count;
            Assert.True(ps.timer < -2f);
            ps.isShooting = true;
            c.Step(0.02f);
            // One new sound only: the 2.2 s of silence are not made up for with the shots that
            // would have fitted in.
            Assert.Equal(before + 1, audio.Voices.Count);
        },
    };

    /// <summary>
    /// Keeps the names of the requested moves in order, so a row can check both which moves were
    /// started and how many.
    /// </summary>
    sealed class CameraMoves : Behaviour, INamedCameraMoves
    {
        public readonly List<string> Names = new();
        public void StartCameraMove(string name) => Names.Add(name);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.9999 lets through a difference of about 1.6°.
    /// </summary>
    static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

    /// <summary>
    /// Passes on only the names, as strings can be listed and shown by the test runner where
    /// delegates cannot; the theory finds the action again by name.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var name in Rows.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_small_behaviour_does_its_one_thing(string row)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stormdrop-small-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var client = new GameClient(new ClientOptions { Seed = 1, ScreenWidth = 1080, ScreenHeight = 720, ProfileFolder = folder });
            Rows[row](client);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
