using System.Runtime.InteropServices;

namespace Stormdrop.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it finds no display, so
/// on Linux the X display is tried first (the library draws through X11, which desktop sessions and xvfb-run offer).
/// </summary>
internal static class DisplayProbe
{
    public const string NoDisplay = "no display found: run under a desktop session or xvfb-run, or use --headless";

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);

    public static bool Available()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
