using System.Diagnostics;
using System.Globalization;

namespace Stormdrop.Desktop;

/// <summary>
/// Which font file draws which character: fontconfig's choice (<c>fc-match</c> for the main font, <c>fc-list</c> for
/// the fonts that hold a character the main one lacks), with a few fixed paths where fontconfig is missing.
/// </summary>
sealed class FontFiles(Func<string, IReadOnlyList<string>, string?> run, Func<string, bool> exists)
{
    /// <summary>Where a sans-serif font usually lies, for a machine without fontconfig.</summary>
    static readonly string[] FixedPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    readonly Dictionary<int, string?> _byCharacter = new();
    string? _primary;
    bool _primaryKnown;

    /// <summary>This machine's fontconfig, run as a child process (at most two seconds an answer).</summary>
    public static FontFiles System { get; } = new(RunTool, File.Exists);

    /// <summary>The main font: fontconfig's sans-serif when it is a TrueType or OpenType file, else the first fixed path found.</summary>
    public string? Primary
    {
        get
        {
            if (_primaryKnown) return _primary;
            _primaryKnown = true;
            string? matched = run("fc-match", ["-f", "%{file}", "sans-serif:fontformat=TrueType"])?.Trim();
            _primary = matched is { Length: > 0 } && Loadable(matched) ? matched : FixedPaths.FirstOrDefault(exists);
            return _primary;
        }
    }

    /// <summary>A font file holding <paramref name="codepoint"/>: the main font when it does, else another; null when none does.</summary>
    public string? For(int codepoint)
    {
        if (_byCharacter.TryGetValue(codepoint, out var known)) return known;
        string hex = codepoint.ToString("x", CultureInfo.InvariantCulture);
        var files = (run("fc-list", [$":charset={hex}", "file"]) ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.TrimEnd(':'))
            .Where(Loadable)
            .Order(StringComparer.Ordinal)
            .ToList();
        // The main font keeps every text in one face where it can; then sans-serif faces before the others.
        string? chosen = files.Contains(Primary ?? "") ? Primary
            : files.FirstOrDefault(f => f.Contains("Sans", StringComparison.OrdinalIgnoreCase)) ?? files.FirstOrDefault();
        _byCharacter[codepoint] = chosen;
        return chosen;
    }

    // The font library reads TrueType and OpenType outlines, not bitmap or Type 1 fonts; a collection (.ttc) gives its first face.
    bool Loadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
         || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) && exists(path);

    static string? RunTool(string tool, IReadOnlyList<string> args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(2)))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is global::System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig here: the fixed paths serve.
            return null;
        }
    }
}
