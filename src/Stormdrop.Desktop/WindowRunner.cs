using Raylib_cs;
using Stormdrop.Desktop.Input;
using Stormdrop.Desktop.Rendering;
using Stormdrop.Engine;

namespace Stormdrop.Desktop;

/// <summary>Runs a client in a Raylib window: map input, step, draw the scene and the interface, save captures.</summary>
internal static class WindowRunner
{
    public const int ExitNoWindow = 3;

    public static int Run(GameClient client, DesktopOptions options)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (!options.NoMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Stormdrop");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("stormdrop: could not open a window (is there a display? try --headless).");
            return ExitNoWindow;
        }
        // Escape is a game key here (it quits through the client), not Raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        client.Screen.Width = Raylib.GetScreenWidth();
        client.Screen.Height = Raylib.GetScreenHeight();

        var (font, ownsFont) = FontLoader.Load();
        var renderer = new SceneRenderer();
        if (!renderer.Lit) Console.Error.WriteLine("stormdrop: the lighting shader did not compile; drawing unlit.");
        var ui = new UiRenderer(font);
        var input = new DesktopInput
        {
            PointerOverUi = at => UIEventSystem.For(client).IsOverUI(at),
            AimProvider = () => MouseAim.Stick(client),
        };

        try
        {
            for (long frame = 0; options.Frames is not { } n || frame < n; frame++)
            {
                if (Raylib.WindowShouldClose()) break;
                if (Raylib.IsWindowResized())
                {
                    client.Screen.Width = Raylib.GetScreenWidth();
                    client.Screen.Height = Raylib.GetScreenHeight();
                }

                input.Map(client.Input, client.Screen, Raylib.GetTime());
                float dt = options.FixedDt ?? Math.Min(Raylib.GetFrameTime(), 0.1f);
                client.Step(dt);

                bool last = client.Screen.QuitRequested || frame + 1 == options.Frames;
                Raylib.BeginDrawing();
                renderer.Draw(client);
                DrawBlur(client);
                ui.Draw(client);
                while (client.Screen.TryTakeCapture(out var path)) ScreenCapture.Save(path);
                if (options.ScreenshotEvery > 0 && options.ScreenshotDir is { } dir && (frame + 1) % options.ScreenshotEvery == 0)
                    ScreenCapture.Save(Path.Combine(dir, $"frame_{frame + 1:D6}.png"));
                if (last && options.Screenshot is { } shot) ScreenCapture.Save(shot);
                Raylib.EndDrawing();

                if (client.Screen.QuitRequested) break;
            }
        }
        finally
        {
            renderer.Dispose();
            if (ownsFont) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
        return Program.ExitOk;
    }

    /// <summary>The camera's blur flag dims and softens the view behind menus and end screens.</summary>
    static void DrawBlur(GameClient client)
    {
        var main = client.Scene.Find("Main Camera")?.Get<Stormdrop.Engine.Camera>();
        if (main is not { Blur: true }) return;
        // A figure shown by a camera of its own stays sharp: only the main view is dimmed.
        foreach (var cam in client.Scene.FindAll<Stormdrop.Engine.Camera>())
            if (cam != main && cam.IsActiveAndEnabled && cam.Depth > main.Depth) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(30, 36, 52, 150), new Raylib_cs.Color(10, 12, 20, 190));
    }
}
