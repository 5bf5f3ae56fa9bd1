using System.Runtime;

namespace Stormdrop.Engine;

/// <summary>
/// The garbage collector is the process's, not a client's: only the runner that owns the process (the desktop
/// game, the match bench) chooses to collect after each scene load and hold collections off during the match.
/// A client never switches it, so one client of a test process cannot change how the others' frames run.
/// </summary>
public static class LoadTimeCollection
{
    /// <summary>Bytes a scene may allocate after its load before the runtime may collect again (a match allocates a few tens of megabytes).</summary>
    public const long DefaultBudget = 128L << 20;

    /// <summary>
    /// Collects right after each scene load of <paramref name="client"/>, a moment the player already waits
    /// through, then asks the runtime for no collection until the scene has allocated <paramref name="budget"/>
    /// bytes, so that no frame of the match stops for one; past the budget the runtime collects as usual, and a
    /// budget of 0 only collects. For a process that runs this one client.
    /// </summary>
    public static void Attach(GameClient client, long budget = DefaultBudget) =>
        client.SceneLoaded += _ => CollectAndHold(budget);

    static void CollectAndHold(long budget)
    {
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
        {
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { } // the region had already ended with a collection
        }
        GC.Collect();
        if (budget <= 0) return;
        try { GC.TryStartNoGCRegion(budget); }
        catch (ArgumentOutOfRangeException) { } // more than this runtime can hold back: collections stay as usual
        catch (InvalidOperationException) { }
    }
}
