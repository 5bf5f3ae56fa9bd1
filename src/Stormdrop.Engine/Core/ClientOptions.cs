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

    /// <summary>
    /// Collect the garbage of the old scene and age the new one's objects right after a scene load, a moment the
    /// player already waits through, so that the collections of the match itself find little to do. For a
    /// process that runs one client (the game); a test process with many clients leaves it off.
    /// </summary>
    public bool CollectAfterLoad { get; init; }

    /// <summary>With <see cref="CollectAfterLoad"/>: bytes a scene may allocate after its load before the runtime may collect again; 0 lets it collect as usual.</summary>
    public long NoCollectionBudget { get; init; } = 128L << 20;

    /// <summary>Name shown in log lines when several clients share a process.</summary>
    public string Label { get; init; } = "client";
}
