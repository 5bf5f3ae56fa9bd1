using System.Runtime.InteropServices;

namespace Stormdrop.Desktop;

/// <summary>
/// The OpenGL and X11 libraries the window library loads when it opens a window, looked for first: without them it
/// crashes the process after one warning, where this names the Debian packages that bring them.
/// </summary>
static class GraphicsLibraries
{
    /// <summary>Every package the window needs on Debian and Ubuntu, for the message and the README.</summary>
    public const string Packages = "libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6";

    /// <summary>A library (or a kind of file) the window needs, and the Debian package that brings it.</summary>
    public sealed record Need(string What, string Package, Func<Probe, bool> Present);

    /// <summary>How a library is looked for: loaded by name, or a file found in the library folders.</summary>
    public sealed record Probe(Func<string, bool> Loads, Func<string, bool> FileExists);

    static readonly string[] DriFolders =
        [.. LibraryFolders().Select(f => Path.Combine(f, "dri")), .. Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")?.Split(':') ?? []];

    public static readonly IReadOnlyList<Need> Needs =
    [
        new("libX11.so.6", "libx11-6", p => p.Loads("libX11.so.6")),
        new("libGL.so.1", "libgl1", p => p.Loads("libGL.so.1") || p.Loads("libGLX.so.0")),
        // A GL vendor library: Mesa's, or a graphics driver's own (NVIDIA's), which then needs no Mesa driver.
        new("libGLX_mesa.so.0", "libglx-mesa0", p => p.Loads("libGLX_mesa.so.0") || p.Loads("libGLX_nvidia.so.0")),
        new("Mesa's DRI drivers (swrast_dri.so)", "libgl1-mesa-dri", p => p.Loads("libGLX_nvidia.so.0")
            || DriFolders.Any(d => p.FileExists(Path.Combine(d, "swrast_dri.so")) || p.FileExists(Path.Combine(d, "kms_swrast_dri.so")))),
    ];

    static IEnumerable<string> LibraryFolders()
    {
        string arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            _ => "x86_64-linux-gnu",
        };
        return [$"/usr/lib/{arch}", $"/lib/{arch}", "/usr/lib64", "/usr/lib"];
    }

    /// <summary>The probe of this machine: the dynamic loader, and the file system.</summary>
    public static Probe System { get; } = new(name =>
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }, File.Exists);

    /// <summary>What is missing, in the order of <see cref="Needs"/>; empty off Linux.</summary>
    public static IReadOnlyList<Need> Missing(Probe probe) =>
        OperatingSystem.IsLinux() ? Needs.Where(n => !n.Present(probe)).ToList() : [];

    /// <summary>The one line to print when something is missing.</summary>
    public static string Problem(IReadOnlyList<Need> missing) =>
        $"the window needs {string.Join(", ", missing.Select(m => m.What))}, which this machine lacks: install them with "
        + $"\"sudo apt-get install {string.Join(' ', missing.Select(m => m.Package))}\" (all of them: {Packages}), or use --headless.";
}
