namespace Stormdrop.Engine;

/// <summary>The screen of one client: size in pixels, captures asked for, and the quit request.</summary>
public sealed class ScreenInfo
{
    readonly Queue<string> _captures = new();

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Asks for the next rendered frame to be saved as a PNG at this path.</summary>
    public void Capture(string path) => _captures.Enqueue(path);

    public bool TryTakeCapture(out string path) => _captures.TryDequeue(out path!);

    /// <summary>
    /// Set by the game while the mouse turns the camera: the window then hides the cursor, keeps it in the window
    /// and reports its motion as <see cref="InputState.PointerDelta"/>. Cleared, the cursor is free for menus.
    /// </summary>
    public bool CursorCaptured { get; set; }

    /// <summary>Whether the window should fill the screen; the game's setting writes it, the window follows it.</summary>
    public bool Fullscreen { get; set; }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}

/// <summary>
/// What one graphics quality level changes in the window: how far the view reaches before the fog closes it
/// (and the far clip with it), as a factor of the scene's authored distances, and the share of particles drawn.
/// </summary>
public sealed record QualityPreset(string Name, float ViewDistance, float ParticleShare);

/// <summary>The client's graphics quality level, 0 (very low) to 5 (ultra); the renderer reads its preset every frame.</summary>
public sealed class QualitySettings
{
    /// <summary>The six levels, lowest first. Medium draws the scenes as they are authored.</summary>
    public static readonly IReadOnlyList<QualityPreset> DefaultPresets =
    [
        new("Very low", 0.5f, 0.35f),
        new("Low", 0.7f, 0.6f),
        new("Medium", 1f, 1f),
        new("High", 1.25f, 1f),
        new("Very high", 1.5f, 1f),
        new("Ultra", 2f, 1f),
    ];

    int _level = 2;

    public IReadOnlyList<QualityPreset> Presets { get; init; } = DefaultPresets;

    public IReadOnlyList<string> Names => Presets.Select(p => p.Name).ToArray();

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Presets.Count - 1);
    }

    /// <summary>The preset of the current level.</summary>
    public QualityPreset Current => Presets[_level];

    public event Action<int>? Changed;

    public void SetLevel(int level)
    {
        Level = level;
        Changed?.Invoke(Level);
    }
}
