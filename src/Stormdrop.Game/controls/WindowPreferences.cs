using System.Globalization;
using Stormdrop.Engine;

namespace Stormdrop.Game.Controls;

/// <summary>
/// The window's own preferences: full screen or not, and the size of the window when it is not full screen, kept
/// across runs. The settings panel writes the full-screen choice; the window reads it and writes the size.
/// </summary>
public static class WindowPreferences
{
    /// <summary>"1" fills the screen; anything else is a window.</summary>
    public const string FullscreenKey = "fullscreen";
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const int MinSide = 320;
    public const int MaxSide = 16384;

    public static bool Fullscreen(IPreferences prefs) => prefs.GetString(FullscreenKey) == "1";

    /// <summary>Stores the choice and asks the window for it.</summary>
    public static void SetFullscreen(GameClient client, bool on)
    {
        client.Prefs.SetString(FullscreenKey, on ? "1" : "0");
        client.Screen.Fullscreen = on;
    }

    /// <summary>The window size of the last run, when one was stored and is sensible.</summary>
    public static (int Width, int Height)? StoredSize(IPreferences prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        return w is >= MinSide and <= MaxSide && h is >= MinSide / 2 and <= MaxSide ? (w, h) : null;
    }

    public static void StoreSize(IPreferences prefs, int width, int height)
    {
        if (width < MinSide || height < MinSide / 2) return;
        prefs.SetInt(WidthKey, width);
        prefs.SetInt(HeightKey, height);
    }

    /// <summary>
    /// A window size that fits a screen: the size itself when it fits, else the largest of the same shape that
    /// leaves a margin for the window's frame and the desktop's panels.
    /// </summary>
    public static (int Width, int Height) FitTo(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= screenWidth && height <= screenHeight) return (width, height);
        float scale = Math.Min(screenWidth * 0.95f / width, screenHeight * 0.9f / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    public static string Describe(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
}
