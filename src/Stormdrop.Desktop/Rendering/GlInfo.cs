using System.Runtime.InteropServices;

namespace Stormdrop.Desktop.Rendering;

/// <summary>Which GL implementation drew the window's context, read with glGetString once a window is open.</summary>
static class GlInfo
{
    const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or null when the GL library cannot be asked.</summary>
    public static unsafe string? Renderer()
    {
        foreach (var name in Libraries())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
            byte* text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
            if (text != null) return Marshal.PtrToStringUTF8((IntPtr)text);
        }
        return null;
    }

    /// <summary>glFlush of the GL library, or null when it cannot be found.</summary>
    public static unsafe delegate* unmanaged<void> FlushFunction()
    {
        foreach (var name in Libraries())
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }

    static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>Whether the renderer rasterises on the CPU (Mesa's llvmpipe and softpipe, SwiftShader, Windows' fallback).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
