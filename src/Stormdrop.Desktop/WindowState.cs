using Raylib_cs;
using Stormdrop.Engine;
using Stormdrop.Game.Controls;

namespace Stormdrop.Desktop;

/// <summary>
/// Keeps the open window in step with the client: its size in the client's screen, full screen (borderless, at
/// the monitor's size) when the client asks for it, and the window's size stored for the next run. A first window
/// whose size was not given on the command line is fitted to the screen it opens on.
/// </summary>
sealed class WindowState
{
    readonly GameClient _client;
    bool _fullscreen;
    int _windowedWidth, _windowedHeight;

    public WindowState(GameClient client, bool sizeGiven)
    {
        _client = client;
        if (!sizeGiven) FitToScreen();
        (_windowedWidth, _windowedHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        client.Screen.Fullscreen = WindowPreferences.Fullscreen(client.Prefs);
        TakeSize();
    }

    static void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int sw = Raylib.GetMonitorWidth(monitor), sh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (fw, fh) = WindowPreferences.FitTo(w, h, sw, sh);
        if ((fw, fh) == (w, h)) return;
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition(Math.Max(0, (sw - fw) / 2), Math.Max(0, (sh - fh) / 2));
    }

    /// <summary>Once per frame, before the input: full screen on or off as asked, and the size the window now has.</summary>
    public void Follow()
    {
        if (_client.Screen.Fullscreen != _fullscreen)
        {
            if (!_fullscreen) (_windowedWidth, _windowedHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = _client.Screen.Fullscreen;
            TakeSize();
        }
        else if (Raylib.IsWindowResized())
        {
            TakeSize();
            if (!_fullscreen) (_windowedWidth, _windowedHeight) = (_client.Screen.Width, _client.Screen.Height);
        }
    }

    void TakeSize()
    {
        _client.Screen.Width = Raylib.GetScreenWidth();
        _client.Screen.Height = Raylib.GetScreenHeight();
    }

    /// <summary>At exit: the window's size (as it was before full screen) for the next run.</summary>
    public void Store() => WindowPreferences.StoreSize(_client.Prefs, _windowedWidth, _windowedHeight);
}
