using Raylib_cs;

namespace Stormdrop.Desktop;

/// <summary>Saves what has been drawn so far this frame as a PNG (call before the buffers swap).</summary>
static class ScreenCapture
{
    public static bool Save(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok) Console.Error.WriteLine($"stormdrop: could not write the screenshot {path}.");
            return ok;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"stormdrop: could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
