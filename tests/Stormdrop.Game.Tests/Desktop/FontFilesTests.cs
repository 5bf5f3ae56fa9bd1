using Stormdrop.Desktop;

namespace Stormdrop.Game.Tests.Desktop;

/// <summary>Which font file the window takes each character from, against a fontconfig that answers from a table.</summary>
public sealed class FontFilesTests
{
    const string DejaVu = "/fonts/DejaVuSans.ttf";
    const string Noto = "/fonts/NotoSansCJK-Regular.ttc";
    const string NotoSerif = "/fonts/NotoSerifCJK-Regular.ttc";
    const string Bitmap = "/fonts/misc/6x13.pcf.gz";

    // fc-list's answers by character: the files that hold it.
    static readonly Dictionary<string, string[]> Holders = new()
    {
        ["41"] = [DejaVu, Noto],             // A
        ["418"] = [DejaVu, Noto, Bitmap],    // И
        ["ae40"] = [NotoSerif, Noto],        // 김
        ["2603"] = [Bitmap],                 // ☃, only in a bitmap font the library cannot read
    };

    static FontFiles Machine(bool fontconfig = true, params string[] files)
    {
        var present = new HashSet<string>(files.Length > 0 ? files : [DejaVu, Noto, NotoSerif, Bitmap, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);
        string? Run(string tool, IReadOnlyList<string> args)
        {
            if (!fontconfig) return null;
            if (tool == "fc-match") return DejaVu;
            string hex = args[0][":charset=".Length..];
            return Holders.TryGetValue(hex, out var holders) ? string.Join('\n', holders.Select(h => h + ":")) + "\n" : "";
        }
        return new FontFiles(Run, present.Contains);
    }

    [Theory]
    // character; the file it is drawn from (null: no font can draw it)
    [InlineData('A', DejaVu)]
    [InlineData('И', DejaVu)]           // the main font, which holds it, before any other
    [InlineData('김', Noto)]            // not in the main font: a sans-serif face that holds it, before a serif one
    [InlineData('☃', null)]            // only a bitmap font holds it
    [InlineData('\u4E00', null)]        // nothing holds it
    public void A_character_comes_from_the_main_font_else_from_a_font_that_holds_it(char c, string? file)
    {
        Assert.Equal(file, Machine().For(c));
    }

    [Fact]
    public void Without_fontconfig_the_main_font_is_found_at_its_usual_path_and_nothing_else_is_looked_for()
    {
        var files = Machine(fontconfig: false);

        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", files.Primary);
        Assert.Null(files.For('김'));
    }
}
