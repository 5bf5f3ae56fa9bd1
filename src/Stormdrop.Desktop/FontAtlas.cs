using System.Text;
using Raylib_cs;

namespace Stormdrop.Desktop;

/// <summary>
/// The window's font: one texture of glyphs gathered from as many font files as the texts in view need. It starts with
/// Latin and the typographic signs; a text with a character it lacks (a Cyrillic or a Korean name) asks for it, and
/// the next frame's <see cref="RebuildIfNeeded"/> adds it from a font that holds it (see <see cref="FontFiles"/>).
/// Without any font file it is the window library's own pixel font.
/// </summary>
sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled down, so large titles stay sharp.</summary>
    const int BaseSize = 64;
    const int Padding = 4;

    // Printable ASCII, Latin-1 and Latin Extended-A, plus the typographic punctuation of the game's texts.
    static readonly int[] BaseCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7])
        .Distinct().ToArray();

    readonly FontFiles _files;
    readonly Dictionary<string, byte[]> _fileData = new(StringComparer.Ordinal);
    readonly HashSet<int> _loaded = new();
    readonly HashSet<int> _pending = new();
    // Characters no font file holds: asked once, then drawn as the library's placeholder.
    readonly HashSet<int> _unavailable = new();
    bool _owned;

    public Font Font { get; private set; }

    FontAtlas(FontFiles files) => _files = files;

    public static FontAtlas Load(FontFiles? files = null)
    {
        var atlas = new FontAtlas(files ?? FontFiles.System);
        atlas.Build(BaseCodepoints);
        return atlas;
    }

    /// <summary>Notes the characters of a text that the atlas lacks, for the next <see cref="RebuildIfNeeded"/>.</summary>
    public void Need(string text)
    {
        if (!_owned) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c >= 32 && !_loaded.Contains(c) && !_unavailable.Contains(c)) _pending.Add(c);
        }
    }

    /// <summary>Adds what <see cref="Need"/> asked for; true when the font changed (laid-out widths are then stale).</summary>
    public bool RebuildIfNeeded()
    {
        if (_pending.Count == 0) return false;
        foreach (int c in _pending)
            if (_files.For(c) == null) _unavailable.Add(c);
        _pending.ExceptWith(_unavailable);
        if (_pending.Count == 0) return false;
        var all = _loaded.Concat(_pending).ToArray();
        _pending.Clear();
        var previous = (Font, _owned);
        if (!Build(all)) return false;
        if (previous._owned) Raylib.UnloadFont(previous.Font);
        return true;
    }

    bool Build(int[] codepoints)
    {
        // Each character from the main font where it has one, else from a file that holds it.
        string? primary = _files.Primary;
        var byFile = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        foreach (int c in codepoints)
        {
            string? file = BaseCodepoints.Contains(c) ? primary : _files.For(c);
            if (file == null) continue;
            if (!byFile.TryGetValue(file, out var list)) byFile[file] = list = new List<int>();
            list.Add(c);
        }
        var parts = new List<(IntPtr Glyphs, int Count)>();
        foreach (var (file, list) in byFile)
        {
            if (Data(file) is not { } data) continue;
            var points = list.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = points)
                glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, cps, points.Length, FontType.Default);
            if (glyphs != null) parts.Add(((IntPtr)glyphs, points.Length));
        }
        int count = parts.Sum(p => p.Count);
        if (count == 0)
        {
            if (!_owned) Font = Raylib.GetFontDefault();
            return false;
        }
        // One array in the library's own memory, so that unloading the font frees it; the glyph images move over.
        var all = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        int at = 0;
        foreach (var (glyphs, n) in parts)
        {
            Buffer.MemoryCopy((void*)glyphs, all + at, (long)(count - at) * sizeof(GlyphInfo), (long)n * sizeof(GlyphInfo));
            Raylib.MemFree((void*)glyphs);
            at += n;
        }
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(all, &recs, count, BaseSize, Padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(image),
            Recs = recs,
            Glyphs = all,
        };
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Font = font;
        _owned = true;
        _loaded.Clear();
        for (int i = 0; i < count; i++) _loaded.Add(all[i].Value);
        return true;
    }

    byte[]? Data(string file)
    {
        if (_fileData.TryGetValue(file, out var data)) return data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = null;
        }
        _fileData[file] = data!;
        return data;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
        _owned = false;
    }
}
