using Raylib_cs;

namespace Stormdrop.Desktop;

/// <summary>Finds a TrueType font on the system (DejaVu Sans first), else Raylib's built-in font.</summary>
static class FontLoader
{
    /// <summary>Glyphs are rasterised at this size and scaled down, so large titles stay sharp.</summary>
    const int BaseSize = 64;

    static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    public static (Font font, bool owned) Load()
    {
        // Printable ASCII, Latin-1 and Latin Extended-A, plus typographic punctuation used in texts.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224))
            .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7 })
            .Distinct().ToArray();
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
        }
        return (Raylib.GetFontDefault(), false);
    }
}
