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

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}

/// <summary>Graphics quality levels by name; the renderer reads the current one.</summary>
public sealed class QualitySettings
{
    public IReadOnlyList<string> Names { get; init; } = new[] { "Low", "Medium", "High" };
    int _level = 2;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Names.Count - 1);
    }

    public event Action<int>? Changed;

    public void SetLevel(int level)
    {
        Level = level;
        Changed?.Invoke(Level);
    }
}
