/*
 * Turns a string into bar meshes, one child object per lit segment. Setting Text to a new value
 * destroys the old bars and builds new ones; setting Alpha only recolours the bars that exist.
 * Both share the bar list and the stored alpha, so a rebuilt number keeps its current fade.
 */
using System.Numerics;
using Stormdrop.Engine;

namespace Stormdrop.Game.Player;

/// <summary>
/// A short number drawn in the world as seven-segment digits made of flat bars, centred on the object;
/// the 3D text of floating damage numbers.
/// </summary>
public sealed class DigitText : Behaviour
{
    // Segments a..g: top, top right, bottom right, bottom, bottom left, top left, middle.
    static readonly byte[] Masks = { 0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F };

    /// <summary>
    /// Indexed by mask bit. X is scaled by the digit's width and Y by half its height when a bar is
    /// placed.
    /// </summary>
    static readonly (Vector2 at, bool horizontal)[] Segments =
    {
        (new Vector2(0, 1), true), (new Vector2(0.5f, 0.5f), false), (new Vector2(0.5f, -0.5f), false),
        (new Vector2(0, -1), true), (new Vector2(-0.5f, -0.5f), false), (new Vector2(-0.5f, 0.5f), false),
        (new Vector2(0, 0), true),
    };

    public float height = 0.5f;
    public Color color = new(1f, 0.9f, 0.2f, 1f);
    string _text = "";
    float _alpha = 1f;
    readonly List<MeshRenderer> _bars = new();

    public string Text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value;
            Rebuild();
        }
    }

    public float Alpha
    {
        get => _alpha;
        set
        {
            // Kept unclamped, so a fading caller can read a value at or below 0; only the drawn
            // colour is clamped.
            _alpha = value;
            foreach (var bar in _bars) bar.Color = color.WithAlpha(Math.Clamp(_alpha, 0f, 1f) * color.A);
        }
    }

    void Rebuild()
    {
        foreach (var bar in _bars) Destroy(bar.Object);
        _bars.Clear();
        float half = height / 2f, width = height * 0.55f, thick = height * 0.14f;
        float advance = width + thick * 2f;
        // Centres the row on the object: at height 0.5 the advance is 0.415, so two characters sit
        // at -0.2075 and +0.2075.
        float start = -(advance * (_text.Length - 1)) / 2f;
        for (int i = 0; i < _text.Length; i++)
        {
            char c = _text[i];
            // '1' gives 0x06, bits 1 and 2, the two right-hand bars; '-' lights the middle bar
            // alone. Other characters draw nothing but still take up a place.
            int mask = c is >= '0' and <= '9' ? Masks[c - '0'] : c == '-' ? 0x40 : 0;
            for (int s = 0; s < 7; s++)
            {
                if ((mask & (1 << s)) == 0) continue;
                var (at, horizontal) = Segments[s];
                var bar = Scene.Create("Segment", Transform);
                bar.Transform.LocalPosition = new Vector3(start + i * advance + at.X * width, at.Y * half, 0);
                var r = bar.Add<MeshRenderer>();
                r.Shape = MeshShape.Box;
                r.Lit = false;
                r.Size = horizontal ? new Vector3(width, thick, thick * 0.5f) : new Vector3(thick, half, thick * 0.5f);
                r.Color = color.WithAlpha(Math.Clamp(_alpha, 0f, 1f) * color.A);
                _bars.Add(r);
            }
        }
    }
}
