using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine;
using EColor = Stormdrop.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Stormdrop.Desktop;

/// <summary>
/// Draws the user interface canvases of a client over the 3D view: every active root canvas in sort order, and in
/// each its objects depth first in sibling order. The interface works bottom-left and y up; Raylib works top-left
/// and y down, so every point passes through <see cref="Flip"/>.
/// </summary>
sealed class UiRenderer
{
    readonly FontAtlas _atlas;
    Raylib_cs.Font _font => _atlas.Font;
    /// <summary>Pixel width of a ring outline on the reference screen.</summary>
    const float RingWidth = 3f;

    /// <summary>
    /// Set at the start of Draw and read by Flip, ToTopLeft and SetClip, so none of the painters
    /// gives right positions before Draw has run.
    /// </summary>
    float _screenHeight;
    /// <summary>
    /// Pixels per unit of a 1280 by 720 reference screen, the tighter of the two directions: 1920
    /// by 1080 gives 1.5. Only the ring's line width uses it; the other sizes come from each
    /// rectangle's own scale.
    /// </summary>
    float _uiScale = 1f;
    double _time;

    public UiRenderer(FontAtlas atlas) => _atlas = atlas;

    /// <summary>
    /// The scene that the cached textures and layouts belong to; null until the first Draw, which
    /// then finds nothing to free.
    /// </summary>
    Scene? _picturesOf;

    public void Draw(GameClient client)
    {
        // Pictures belong to their scene's objects: a new scene's are uploaded afresh.
        if (!ReferenceEquals(_picturesOf, client.Scene))
        {
            Dispose();
            _picturesOf = client.Scene;
        }
        _screenHeight = client.Screen.Height;
        _uiScale = UICanvas.FitScale(client.Screen.Width, client.Screen.Height);
        _time = client.Time.Time;
        UICanvas.InDrawOrder(client.Scene, _canvases);
        foreach (var canvas in _canvases)
            DrawTree(canvas.Object, null);
        Raylib.EndScissorMode();
        if (UIEventSystem.For(client).Pad.Highlighted is { } picked) DrawPadHighlight(picked);
        ForgetStaleLayouts();
        // Characters met this frame that the font lacked (a name in another script) are there from the next one on.
        if (_atlas.RebuildIfNeeded()) _layouts.Clear();
    }

    readonly List<UICanvas> _canvases = new();

    static readonly RColor PadHighlightColor = new(255, 214, 64, 255);

    /// <summary>A frame round the button the gamepad would press, over everything else.</summary>
    void DrawPadHighlight(UIButton button)
    {
        var r = button.Rect.ScreenRect.Bounds();
        float w = MathF.Max(2f, RingWidth * _uiScale);
        Raylib.DrawRectangleLinesEx(new Rectangle(r.X - 2 * w, _screenHeight - r.YMax - 2 * w, r.Width + 4 * w, r.Height + 4 * w), w, PadHighlightColor);
    }

    /// <summary>
    /// Draws an object and then its children, so children lie over their parent and later siblings
    /// over earlier ones. An inactive object hides its whole subtree, while one without a UIRect
    /// draws nothing itself but still passes the clip down. A null clip means no limit.
    /// </summary>
    void DrawTree(SceneObject obj, UIScreenRect? clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.Get<UIRect>();
        var childClip = clip;
        if (rect != null)
        {
            var r = rect.ScreenRect;
            var scale = rect.ScreenScale;
            // A mask or outline that is switched off counts as absent, so a disabled mask neither
            // clips the children nor hides the image.
            var mask = obj.Get<UIMask>() is { IsActiveAndEnabled: true } m ? m : null;
            var outline = obj.Get<UIOutline>() is { IsActiveAndEnabled: true } o ? o : null;

            // The order of these four checks is the stacking order within one object, with text on
            // top. A mask that does not show its graphic suppresses only this image; the slider,
            // field and text are still drawn.
            if (obj.Get<UIImage>() is { IsActiveAndEnabled: true } image && (mask is null || mask.ShowMaskGraphic))
                DrawImage(image, r, scale, outline, clip);
            if (obj.Get<UISlider>() is { IsActiveAndEnabled: true } slider) DrawSlider(slider, r, scale);
            if (obj.Get<UIInputField>() is { IsActiveAndEnabled: true } field) DrawInputField(field, obj.Get<UIImage>() != null, r, scale, clip);
            if (obj.Get<UIText>() is { IsActiveAndEnabled: true } text) DrawText(text, r, scale, outline);

            // Set only after the object's own parts are drawn, so a mask cuts its children and not
            // itself. Nested masks narrow each other by intersection. The scissor is an upright
            // rectangle, hence the bounds of a turned mask.
            if (mask != null)
            {
                var bounds = r.Bounds();
                childClip = clip is { } c ? c.Intersect(bounds) : bounds;
                SetClip(childClip);
            }
        }
        foreach (var child in obj.Transform.Children) DrawTree(child.Object, childClip);
        // Puts the caller's clip back for the siblings that follow. When the two are equal the
        // scissor already stands as it should and is left alone.
        if (!Equals(childClip, clip)) SetClip(clip);
    }

    // ---- images ----

    void DrawImage(UIImage image, UIScreenRect r, Vector2 scale, UIOutline? outline, UIScreenRect? clip)
    {
        var color = ToRaylib(image.DrawColor);
        string sprite = image.Sprite.ToLowerInvariant();
        if (outline != null)
        {
            // The outline is the same shape, filled and grown on each side, laid under the image:
            // a 100 by 40 image with a scaled distance of 2 gets a 104 by 44 shape. It is drawn
            // whole even when the image is only partly filled.
            var d = outline.Distance * scale;
            var grown = r with { X = r.X - d.X, Y = r.Y - d.Y, Width = r.Width + 2 * d.X, Height = r.Height + 2 * d.Y };
            DrawShape(sprite, grown, 1f, FillMethod.Horizontal, ToRaylib(outline.Color), clip);
        }
        // A picture takes precedence over the sprite name and is drawn whole, whatever the fill
        // amount.
        if (image.Picture is { } picture) DrawPicture(picture, r, color);
        else DrawShape(sprite, r, image.FillAmount, image.FillMethod, color, clip);
    }

    /// <summary>
    /// Textures owned by this renderer, keyed by reference so that two pictures with equal contents
    /// stay apart. An entry stays until Dispose, which a change of scene also calls.
    /// </summary>
    readonly Dictionary<Picture, Texture2D> _pictures = new(ReferenceEqualityComparer.Instance);

    /// <summary>A picture stretched over the rectangle; uploaded once and kept while the picture lives.</summary>
    void DrawPicture(Picture picture, UIScreenRect r, RColor tint)
    {
        // Leaving before the lookup also puts off the upload until the picture can first be seen.
        if (tint.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (!_pictures.TryGetValue(picture, out var texture))
        {
            // Four bytes a pixel, in the picture's own row order, the first row being the top one
            // on the screen. Pixels must hold no more than Width times Height entries, or the loop
            // runs off this array.
            var pixels = new byte[picture.Width * picture.Height * 4];
            for (int i = 0; i < picture.Pixels.Length; i++)
            {
                var c = picture.Pixels[i];
                // The cast cuts off the fraction, so adding a half rounds to nearest: 0.5 becomes
                // 128. The clamp takes full intensity, 255.5, back to 255.
                pixels[4 * i] = (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255);
                pixels[4 * i + 1] = (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255);
                pixels[4 * i + 2] = (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255);
                pixels[4 * i + 3] = (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255);
            }
            unsafe
            {
                fixed (byte* data = pixels)
                {
                    var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    // The pixels are copied to the graphics card during this call, so the array
                    // need be pinned only this long. The image must not go to UnloadImage, which
                    // would try to free managed memory.
                    texture = Raylib.LoadTextureFromImage(image);
                }
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pictures[picture] = texture;
        }
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        var pivot = Flip(r.Pivot);
        var topLeft = new Vector2(r.X, _screenHeight - r.YMax);
        // Raylib puts the origin point at the rectangle's position and turns about it. On a
        // 720-high screen, a rectangle at (100, 200) of 80 by 40 with its pivot at (140, 220) has
        // its pivot at (140, 500) and its top left at (100, 480), giving an origin of (40, 20).
        Raylib.DrawTexturePro(texture, source, new Rectangle(pivot.X, pivot.Y, r.Width, r.Height), pivot - topLeft, -r.Rotation, tint);
    }

    /// <summary>Frees the uploaded pictures.</summary>
    public void Dispose()
    {
        // The dictionary holds only handles; the textures stay in graphics memory until unloaded
        // here. After an outside call, a further Draw simply uploads again.
        foreach (var texture in _pictures.Values) Raylib.UnloadTexture(texture);
        _pictures.Clear();
        _layouts.Clear();
    }

    /// <summary>
    /// Takes the sprite name in lower case. Round shapes, vignettes and arrows return early; what
    /// is left is a rectangle, cut by the fill amount, with an initial on it if the name is
    /// unknown. The clip is needed only to restore the scissor after a radial fill.
    /// </summary>
    void DrawShape(string sprite, UIScreenRect r, float fill, FillMethod method, RColor color, UIScreenRect? clip)
    {
        if (color.A == 0 || fill <= 0f || r.Width <= 0 || r.Height <= 0) return;
        switch (sprite)
        {
            case "circle" or "dot" or "ring":
                {
                    var centre = Flip(r.Center);
                    float radius = Math.Min(r.Width, r.Height) / 2f;
                    // Raylib measures angles clockwise from the right, so -90 is the top: a radial
                    // fill of 0.25 sweeps from the top to the right. Horizontal and vertical fills
                    // leave round shapes whole.
                    float start = -90f - r.Rotation, end = start + 360f * (method == FillMethod.Radial ? fill : 1f);
                    if (sprite == "ring")
                    {
                        // A line of a few pixels whatever the ring's size: a large storm ring is an outline, not a band.
                        float width = Math.Min(radius * 0.2f, RingWidth * Math.Max(1f, _uiScale));
                        // On the reference screen a ring of radius 10 gets a line of 2 pixels,
                        // while one of radius 40 would get 8 and is held to 3. With 48 segments a
                        // radius of 200 already has sides about 26 pixels long, so larger rings
                        // take more.
                        Raylib.DrawRing(centre, radius - width, radius, start, end, radius > 200f ? 128 : 48, color);
                    }
                    else if (method == FillMethod.Radial && fill < 1f) Raylib.DrawCircleSector(centre, radius, start, end, 48, color);
                    else Raylib.DrawCircleV(centre, radius, color);
                    return;
                }
            case "vignette":
                DrawVignette(r, color);
                return;
            case "arrow" or "triangle":
                DrawArrow(r, sprite == "arrow", color);
                return;
        }

        if (method == FillMethod.Radial && fill < 1f)
        {
            // A pie over the rectangle, cut to it with the scissor.
            var bounds = r.Bounds();
            SetClip(clip is { } c ? c.Intersect(bounds) : bounds);
            // The full diagonal reaches past the corners from the centre, so the scissor alone
            // shapes the pie's outer edge.
            float radius = new Vector2(r.Width, r.Height).Length();
            Raylib.DrawCircleSector(Flip(r.Center), radius, -90f - r.Rotation, -90f - r.Rotation + 360f * fill, 48, color);
            SetClip(clip);
            return;
        }

        // With y up, keeping X and Y makes a horizontal fill grow from the left and a vertical one
        // from the bottom.
        var part = method switch
        {
            FillMethod.Horizontal => r with { Width = r.Width * fill },
            FillMethod.Vertical => r with { Height = r.Height * fill },
            _ => r,
        };
        if (sprite is "rounded" or "panel" or "button")
        {
            // Raylib's rounded rectangle cannot be turned, so a rotated one falls through to
            // FillRect and has square corners.
            if (r.Rotation == 0f)
            {
                float radius = Math.Min(part.Width, part.Height);
                // Raylib takes roundness relative to the shorter side, so it is worked out anew
                // for the filled part to keep the corners' size. A 200 by 40 panel has 0.3, a
                // radius of 6 pixels; filled to a tenth it is 20 wide and gets 0.6, again 6
                // pixels.
                float roundness = Math.Clamp(Math.Min(r.Width, r.Height) * 0.3f / Math.Max(1f, radius), 0f, 1f);
                Raylib.DrawRectangleRounded(ToTopLeft(part), roundness, 8, color);
                return;
            }
        }
        FillRect(part, color);
        // The plain names are done after the fill. The empty name must stay in this list, since
        // DrawIcon takes the first character.
        if (sprite is not ("" or "rect" or "square" or "rounded" or "panel" or "button" or "white" or "background"))
            DrawIcon(sprite, r, color);
    }

    /// <summary>A generated icon for a sprite name the renderer has no shape for: its initial on the coloured square.</summary>
    void DrawIcon(string sprite, UIScreenRect r, RColor color)
    {
        // Dark ink on light squares and light ink on dark ones, at the square's own opacity: (200,
        // 100, 60) averages 120 and gets light ink.
        var ink = (color.R + color.G + color.B) / 3 > 140 ? new RColor(30, 30, 36, (int)color.A) : new RColor(245, 245, 245, (int)color.A);
        string letter = sprite[..1].ToUpperInvariant();
        float size = Math.Min(r.Width, r.Height) * 0.6f;
        var measure = Raylib.MeasureTextEx(_font, letter, size, 0);
        var centre = Flip(r.Center);
        Raylib.DrawTextEx(_font, letter, centre - measure / 2f, size, 0, ink);
    }

    void FillRect(UIScreenRect r, RColor color)
    {
        if (r.Rotation == 0f)
        {
            Raylib.DrawRectangleRec(ToTopLeft(r), color);
            return;
        }
        // Turned about the pivot: Raylib turns clockwise on a y-down screen.
        var pivot = Flip(r.Pivot);
        var topLeft = new Vector2(r.X, _screenHeight - r.YMax);
        var origin = pivot - topLeft;
        Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, r.Width, r.Height), origin, -r.Rotation, color);
    }

    /// <summary>The colour along the rectangle's edges, fading to nothing towards its centre.</summary>
    void DrawVignette(UIScreenRect r, RColor color)
    {
        // Same colour at zero opacity, so that the gradient changes only in strength and not in
        // hue.
        var clear = color with { A = 0 };
        var box = ToTopLeft(r);
        // Strip widths, 281 and 158 pixels on a 1280 by 720 rectangle. The strips overlap in the
        // corners, which therefore come out stronger.
        int bx = (int)(box.Width * VignetteDepth), by = (int)(box.Height * VignetteDepth);
        int x = (int)box.X, y = (int)box.Y, w = (int)box.Width, h = (int)box.Height;
        Raylib.DrawRectangleGradientH(x, y, bx, h, color, clear);
        Raylib.DrawRectangleGradientH(x + w - bx, y, bx, h, clear, color);
        Raylib.DrawRectangleGradientV(x, y, w, by, color, clear);
        Raylib.DrawRectangleGradientV(x, y + h - by, w, by, clear, color);
    }

    /// <summary>How far a vignette reaches in from each edge, as a fraction of the rectangle.</summary>
    const float VignetteDepth = 0.22f;

    void DrawArrow(UIScreenRect r, bool withStem, RColor color)
    {
        // Maps fractions of the rectangle, counted from its bottom left, to the screen. Turning
        // happens before flipping, while y still points up. Unrotated, the tip at (0.5, 1) points
        // upwards.
        Vector2 At(float fx, float fy) => Flip(UIScreenRect.RotateAbout(new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height), r.Pivot, r.Rotation));
        float headBase = withStem ? 0.45f : 0f;
        Triangle(At(0.5f, 1f), At(0f, headBase), At(1f, headBase), color);
        if (withStem)
        {
            Triangle(At(0.32f, headBase), At(0.32f, 0f), At(0.68f, 0f), color);
            Triangle(At(0.32f, headBase), At(0.68f, 0f), At(0.68f, headBase), color);
        }
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Raylib draws only triangles wound counter-clockwise on its y-down screen (negative cross product).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // For (0, 0), (10, 0), (0, 10) the cross product is 100, clockwise on the screen, so the
        // last two corners are swapped.
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    // ---- texts ----

    void DrawText(UIText text, UIScreenRect r, Vector2 scale, UIOutline? outline)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        float size = Math.Max(1f, text.FontSize * scale.Y);
        var color = ToRaylib(text.DrawColor);
        if (outline != null)
        {
            var d = outline.Distance * scale;
            var oc = ToRaylib(outline.Color);
            // Four copies at the diagonal offsets make the outline, and the text itself goes over
            // them. They share one layout, which the later lookup finds in the cache.
            var layout = LayoutOf(text, size, r.Width);
            DrawTextBlock(text, layout, r, size, oc, new Vector2(d.X, d.Y));
            DrawTextBlock(text, layout, r, size, oc, new Vector2(-d.X, d.Y));
            DrawTextBlock(text, layout, r, size, oc, new Vector2(d.X, -d.Y));
            DrawTextBlock(text, layout, r, size, oc, new Vector2(-d.X, -d.Y));
        }
        DrawTextBlock(text, LayoutOf(text, size, r.Width), r, size, color, Vector2.Zero);
    }

    /// <summary>A text broken into lines, each line's width and its characters as the font library takes them.</summary>
    sealed class TextLayout
    {
        public string Content = "";
        /// <summary>
        /// Together with Content these are what the layout was made for. Size starts at 0 while
        /// DrawText asks for at least 1, so a new entry is not mistaken for a finished one.
        /// </summary>
        public float Size, MaxWidth;
        public byte[][] Lines = [];
        public float[] Widths = [];
        public long LastFrame;
    }

    /// <summary>Frames a text's layout is kept after it was last drawn.</summary>
    const int LayoutGraceFrames = 120;

    // Most texts stay the same from frame to frame: they are laid out again only when their content, size or
    // width changes.
    readonly Dictionary<UIText, TextLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    readonly List<UIText> _staleLayouts = new();
    long _frame;

    TextLayout LayoutOf(UIText text, float size, float width)
    {
        float maxWidth = text.Wrap ? width : float.PositiveInfinity;
        if (!_layouts.TryGetValue(text, out var layout)) _layouts[text] = layout = new TextLayout();
        layout.LastFrame = _frame;
        if (layout.Content == text.Text && layout.Size == size && layout.MaxWidth.Equals(maxWidth)) return layout;
        _atlas.Need(text.Text);
        float spacing = Spacing(size);
        var lines = Layout(text.Text, size, spacing, maxWidth);
        layout.Content = text.Text;
        layout.Size = size;
        layout.MaxWidth = maxWidth;
        layout.Lines = new byte[lines.Count][];
        layout.Widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            // Zero-terminated UTF-8.
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(lines[i]) + 1];
            System.Text.Encoding.UTF8.GetBytes(lines[i], bytes);
            layout.Lines[i] = bytes;
            layout.Widths[i] = Raylib.MeasureTextEx(_font, lines[i], size, spacing).X;
        }
        return layout;
    }

    /// <summary>Once per frame: forgets the layouts of texts not drawn for a while.</summary>
    void ForgetStaleLayouts()
    {
        // The sweep runs every 120 frames, so a layout goes 121 to 240 frames after its last
        // drawing. Until then the dictionary also keeps its text object alive.
        _frame++;
        if (_frame % LayoutGraceFrames != 0) return;
        foreach (var (text, layout) in _layouts)
            if (_frame - layout.LastFrame > LayoutGraceFrames) _staleLayouts.Add(text);
        foreach (var text in _staleLayouts) _layouts.Remove(text);
        _staleLayouts.Clear();
    }

    unsafe void DrawTextBlock(UIText text, TextLayout layout, UIScreenRect r, float size, RColor color, Vector2 offset)
    {
        if (color.A == 0) return;
        float spacing = Spacing(size);
        float lineHeight = size * text.LineSpacing;
        // The last line counts only its own size, without the gap below: three lines of size 20 at
        // spacing 1.2 make 72 - 4 = 68.
        float blockHeight = layout.Lines.Length * lineHeight - (lineHeight - size);
        // Top of the block in y-up coordinates.
        float top = r.YMax - (1f - text.VerticalPlacement) * (r.Height - blockHeight);
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            // A horizontal placement of 0 is left and 1 is right; vertically 0 is the bottom and 1
            // the top. The offset is added with y up and before turning, so an outline turns with
            // its text.
            var upLeft = new Vector2(r.X + (r.Width - layout.Widths[i]) * text.HorizontalPlacement, top - i * lineHeight) + offset;
            var at = Flip(r.Rotation == 0f ? upLeft : UIScreenRect.RotateAbout(upLeft, r.Pivot, r.Rotation));
            fixed (byte* line = layout.Lines[i])
            {
                // The line's start was already turned about the rectangle's pivot; turning the
                // line about that start by the same angle keeps the block rigid.
                Raylib.DrawTextPro(_font, (sbyte*)line, at, Vector2.Zero, -r.Rotation, size, spacing, color);
                if (text.Bold)
                {
                    var nudge = new Vector2(Math.Max(1f, size / 28f), 0);
                    Raylib.DrawTextPro(_font, (sbyte*)line, at + nudge, Vector2.Zero, -r.Rotation, size, spacing, color);
                }
            }
        }
    }

    /// <summary>
    /// Measuring and drawing must both use this value, or widths, wrapping and the caret would not
    /// match the text drawn.
    /// </summary>
    static float Spacing(float size) => Math.Max(0.5f, size / 20f);

    /// <summary>Breaks a text into lines at its newlines and, when a width is given, at spaces to fit it.</summary>
    List<string> Layout(string content, float size, float spacing, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in content.Replace("\r", "").Split('\n'))
        {
            // A blank paragraph measures nothing and stays as an empty line.
            if (float.IsInfinity(maxWidth) || Raylib.MeasureTextEx(_font, paragraph, size, spacing).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Fills each line greedily. If two words measure 85 and a third brings them to 130
                // against a limit of 100, the third starts the next line. A single word wider than
                // the limit keeps a line to itself and sticks out.
                if (line.Length > 0 && Raylib.MeasureTextEx(_font, candidate, size, spacing).X > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            // The last line is still pending when the words run out.
            lines.Add(line);
        }
        return lines;
    }

    // ---- controls ----

    void DrawSlider(UISlider slider, UIScreenRect r, Vector2 scale)
    {
        bool vertical = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float thickness = vertical ? r.Width : r.Height;
        float t = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var track = ToTopLeft(r);
        Raylib.DrawRectangleRounded(track, 1f, 8, ToRaylib(slider.TrackColor));
        // The fill keeps the edge where the slider starts. Right to left, a track at 100 of width
        // 200 with a value of 0.25 is filled from 250 to 300, and the handle sits at 250.
        var fill = slider.Direction switch
        {
            SliderDirection.LeftToRight => r with { Width = r.Width * t },
            SliderDirection.RightToLeft => r with { X = r.XMax - r.Width * t, Width = r.Width * t },
            SliderDirection.BottomToTop => r with { Height = r.Height * t },
            _ => r with { Y = r.YMax - r.Height * t, Height = r.Height * t },
        };
        if (t > 0f) Raylib.DrawRectangleRounded(ToTopLeft(fill), 1f, 8, ToRaylib(slider.FillColor));
        var handleAt = slider.Direction switch
        {
            SliderDirection.LeftToRight => new Vector2(fill.XMax, r.Y + r.Height / 2),
            SliderDirection.RightToLeft => new Vector2(fill.X, r.Y + r.Height / 2),
            SliderDirection.BottomToTop => new Vector2(r.X + r.Width / 2, fill.YMax),
            _ => new Vector2(r.X + r.Width / 2, fill.Y),
        };
        // A set handle size is a diameter in interface units; otherwise the radius is 0.8 of the
        // track's thickness, so the handle overhangs the track.
        float radius = slider.HandleSize > 0 ? slider.HandleSize * scale.Y / 2f : thickness * 0.8f;
        Raylib.DrawCircleV(Flip(handleAt), radius + 1.5f, new RColor(0, 0, 0, 90));
        Raylib.DrawCircleV(Flip(handleAt), radius, ToRaylib(slider.HandleColor));
    }

    void DrawInputField(UIInputField field, bool hasImage, UIScreenRect r, Vector2 scale, UIScreenRect? clip)
    {
        if (!hasImage) Raylib.DrawRectangleRounded(ToTopLeft(r), 0.25f, 8, ToRaylib(field.BackgroundColor));
        if (field.IsFocused) Raylib.DrawRectangleRoundedLinesEx(ToTopLeft(r), 0.25f, 8, Math.Max(1f, 2f * scale.Y), new RColor(250, 184, 51, 255));

        float size = Math.Max(1f, field.FontSize * scale.Y);
        float spacing = Spacing(size);
        float pad = 10f * scale.X;
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.DisplayText;
        _atlas.Need(shown);
        var inner = new UIScreenRect(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        SetClip(clip is { } c ? c.Intersect(r.Bounds()) : r.Bounds());

        float textWidth = empty ? 0f : Raylib.MeasureTextEx(_font, shown, size, spacing).X;
        string beforeCaret = empty ? "" : shown[..Math.Min(shown.Length, field.CaretPosition)];
        float caretX = beforeCaret.Length == 0 ? 0f : Raylib.MeasureTextEx(_font, beforeCaret, size, spacing).X;
        // Long text scrolls so that the caret stays in view.
        float shift = Math.Max(0f, caretX - inner.Width);
        var at = Flip(new Vector2(inner.X - shift, r.Y + (r.Height + size) / 2f));
        if (field.IsFocused && field.IsAllSelected && !empty)
        {
            var top = Flip(new Vector2(inner.X - shift, r.Y + (r.Height + size) / 2f));
            Raylib.DrawRectangleRec(new Rectangle(top.X - 2f, top.Y, textWidth + 4f, size), new RColor(120, 170, 255, 150));
        }
        if (shown.Length > 0)
            Raylib.DrawTextEx(_font, shown, at, size, spacing, ToRaylib(empty ? field.PlaceholderColor : field.TextColor));
        if (field.IsFocused && _time % 1.0 < 0.55)
        {
            float x = inner.X - shift + caretX + 1f;
            var caretTop = Flip(new Vector2(x, r.Y + (r.Height + size) / 2f));
            Raylib.DrawRectangleRec(new Rectangle(caretTop.X, caretTop.Y, Math.Max(1f, 2f * scale.X), size), ToRaylib(field.TextColor));
        }
        SetClip(clip);
    }

    // ---- coordinates and state ----

    Vector2 Flip(Vector2 p) => new(p.X, _screenHeight - p.Y);

    /// <summary>
    /// Ignores rotation, so turned rectangles need the pivot arithmetic in FillRect instead.
    /// </summary>
    Rectangle ToTopLeft(UIScreenRect r) => new(r.X, _screenHeight - r.YMax, r.Width, r.Height);

    void SetClip(UIScreenRect? clip)
    {
        // Raylib keeps one scissor, not a stack: each call replaces the last, so callers pass a
        // rectangle already intersected with the outer clip.
        Raylib.EndScissorMode();
        if (clip is not { } c) return;
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(_screenHeight - c.YMax),
            (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    static RColor ToRaylib(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
