namespace Stormdrop.Engine;

/// <summary>How a client is set up.</summary>
public sealed record ClientOptions
{
    public int Seed { get; init; } = Environment.TickCount;
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Folder for preferences and other per-user data; null keeps everything in memory.</summary>
    public string? ProfileFolder { get; init; }

    /// <summary>A store to use instead of the one in the profile folder.</summary>
    public IPreferences? Preferences { get; init; }

    public bool Headless { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>Name shown in log lines when several clients share a process.</summary>
    public string Label { get; init; } = "client";
}
