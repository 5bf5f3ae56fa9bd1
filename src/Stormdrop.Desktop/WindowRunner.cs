using Raylib_cs;
using Stormdrop.Desktop.Input;
using Stormdrop.Desktop.Rendering;
using Stormdrop.Engine;
using Stormdrop.Game;
using Stormdrop.Game.Controls;

namespace Stormdrop.Desktop;

/// <summary>Runs a client in a Raylib window: map input, step, draw the scene and the interface, save captures.</summary>
static class WindowRunner
{
    public const int ExitNoWindow = 3;

    /// <summary>With --limit-frame: game frames between two runs of limit frames, and limit frames in a run.</summary>
    public const int LimitEvery = 100, LimitRun = 20;

    public static int Run(GameClient client, DesktopOptions options, bool printMatchSummary = true)
    {
        if (GraphicsLibraries.Missing(GraphicsLibraries.System) is { Count: > 0 } missing)
        {
            Console.Error.WriteLine("stormdrop: " + GraphicsLibraries.Problem(missing));
            return ExitNoWindow;
        }
        // Kept while the window is open, so that the display server does not reset itself while the window opens.
        using var display = DisplayProbe.Connect();
        if (display is null)
        {
            Console.Error.WriteLine("stormdrop: " + DisplayProbe.NoDisplay);
            return ExitNoWindow;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (width, height) = options.SizeGiven ? (options.Width, options.Height)
            : WindowPreferences.StoredSize(client.Prefs) ?? (options.Width, options.Height);
        options = options with { Width = width, Height = height };
        if (!OpenWindow(options, out string msaaChoice, out bool softwareGl))
        {
            Console.Error.WriteLine("stormdrop: could not open a window (is there a display? try --headless).");
            return ExitNoWindow;
        }
        if (options.FrameStats || options.Verbose) Console.WriteLine("stormdrop: " + msaaChoice);
        // Escape is a game key here (a menu, or quitting through the client), not Raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.Fps);
        var window = new WindowState(client, options.SizeGiven);
        var stats = options.FrameStats ? new FrameStats(Console.Out) : null;
        client.Screen.Width = Raylib.GetScreenWidth();
        client.Screen.Height = Raylib.GetScreenHeight();

        var font = FontAtlas.Load();
        var renderer = new SceneRenderer(softwareGl);
        if (!renderer.Lit) Console.Error.WriteLine("stormdrop: the lighting shader did not compile; drawing unlit.");
        var ui = new UiRenderer(font);
        var input = new DesktopInput
        {
            PointerOverUi = at => UIEventSystem.For(client).IsOverUI(at),
            AimProvider = () => MouseAim.Stick(client),
            TouchScheme = () => !PlayerControls.IsDesktop(client),
            Gamepad = options.KeypadGamepad ? new KeypadGamepad() : new RaylibGamepad(),
        };

        var summary = printMatchSummary ? new MatchSummaryPrinter(client) : null;
        using var limit = options.LimitFrame && stats != null ? new LimitFrame() : null;
        try
        {
            for (long frame = 0; options.Frames is not { } n || frame < n; frame++)
            {
                stats?.BeginFrame();
                if (Raylib.WindowShouldClose()) break;
                window.Follow();

                input.Map(client.Input, client.Screen, Raylib.GetTime());
                // F11 is the window's own key, in every scene and scheme.
                if (client.Input.WasPressed(Key.F11)) WindowPreferences.SetFullscreen(client, !client.Screen.Fullscreen);
                float dt = options.FixedDt ?? Math.Min(Raylib.GetFrameTime(), 0.1f);
                long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                client.Step(dt);
                double stepMs = System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;

                bool last = client.Screen.QuitRequested || frame + 1 == options.Frames;
                bool gather = limit != null && !last && frame % LimitEvery == LimitEvery - 1;
                Raylib.BeginDrawing();
                long sceneStart = System.Diagnostics.Stopwatch.GetTimestamp();
                renderer.Draw(client, gather ? limit : null);
                DrawBlur(client);
                long uiStart = System.Diagnostics.Stopwatch.GetTimestamp();
                ui.Draw(client);
                long uiEnd = System.Diagnostics.Stopwatch.GetTimestamp();
                while (client.Screen.TryTakeCapture(out var path)) ScreenCapture.Save(path);
                if (options.ScreenshotEvery > 0 && options.ScreenshotDir is { } dir && (frame + 1) % options.ScreenshotEvery == 0)
                    ScreenCapture.Save(Path.Combine(dir, $"frame_{frame + 1:D6}.png"));
                if (last && options.Screenshot is { } shot) ScreenCapture.Save(shot);
                Raylib.EndDrawing();
                long presented = System.Diagnostics.Stopwatch.GetTimestamp();
                stats?.Record(stepMs, Ms(uiStart - sceneStart), Ms(uiEnd - uiStart), Ms(presented - uiEnd), renderer.DrawCalls, renderer.Culled, renderer.Triangles);
                if (gather && stats != null && !DrawLimitFrames(client, renderer, limit!, stats)) break;

                summary?.AfterFrame(frame + 1);
                if (client.Screen.QuitRequested) break;
            }
        }
        finally
        {
            summary?.AtExit();
            window.Store();
            stats?.BeginFrame();
            stats?.Finish();
            renderer.Dispose();
            ui.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        }
        return Program.ExitOk;
    }

    /// <summary>
    /// The frame just drawn again as one mesh, <see cref="LimitRun"/> times, with nothing else done: the frame
    /// that gathered it and the first of them (which uploads the mesh) are not timed. False when the window closed.
    /// </summary>
    static bool DrawLimitFrames(GameClient client, SceneRenderer renderer, LimitFrame limit, FrameStats stats)
    {
        stats.Untimed();
        limit.Upload();
        for (int k = 0; k < LimitRun; k++)
        {
            stats.BeginFrame();
            if (Raylib.WindowShouldClose()) return false;
            Raylib.BeginDrawing();
            renderer.DrawLimit(client, limit);
            Raylib.EndDrawing();
            stats.RecordLimit(renderer.Triangles, timed: k > 0);
        }
        return true;
    }

    static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// Opens the window, with 4× multisampling where the GL can afford it: a software rasteriser (Mesa's llvmpipe
    /// under a virtual screen, say) pays for every sample on the CPU, so there the window stays single-sampled. The
    /// GL is only known once a context exists, so the window first opens hidden and without multisampling, and is
    /// opened again with it on a hardware GL. Returns what was chosen, as a line for the log, and whether the GL
    /// is a software rasteriser.
    /// </summary>
    static bool OpenWindow(DesktopOptions options, out string choice, out bool softwareGl)
    {
        softwareGl = false;
        var flags = ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags | (options.NoMsaa ? 0 : ConfigFlags.HiddenWindow));
        Raylib.InitWindow(options.Width, options.Height, "Stormdrop");
        if (!Raylib.IsWindowReady()) { choice = ""; return false; }
        string renderer = GlInfo.Renderer() ?? "unknown";
        softwareGl = renderer != "unknown" && GlInfo.IsSoftware(renderer);
        if (options.NoMsaa) { choice = $"GL renderer {renderer}; multisampling off (--no-msaa)"; return true; }
        if (softwareGl)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            choice = $"GL renderer {renderer}: a software rasteriser; multisampling off";
            return true;
        }
        Raylib.CloseWindow();
        // A display server with no client left may reset itself (Xvfb does): give it a moment before reconnecting.
        Thread.Sleep(200);
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Stormdrop");
        choice = $"GL renderer {renderer}; 4x multisampling";
        if (Raylib.IsWindowReady()) return true;
        Thread.Sleep(500);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Stormdrop");
        choice = $"GL renderer {renderer}; multisampling off (the window did not open again with it)";
        return Raylib.IsWindowReady();
    }

    /// <summary>The camera's blur flag dims and softens the view behind menus and end screens.</summary>
    static void DrawBlur(GameClient client)
    {
        var main = client.Scene.Find(ObjectNames.MainCamera)?.Get<Stormdrop.Engine.Camera>();
        if (main is not { Blur: true }) return;
        // A figure shown by a camera of its own stays sharp: only the main view is dimmed.
        foreach (var cam in client.Scene.FindAll<Stormdrop.Engine.Camera>())
            if (cam != main && cam.IsActiveAndEnabled && cam.Depth > main.Depth) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(30, 36, 52, 150), new Raylib_cs.Color(10, 12, 20, 190));
    }
}
