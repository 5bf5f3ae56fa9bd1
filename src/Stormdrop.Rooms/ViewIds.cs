namespace Stormdrop.Rooms;

/// <summary>
/// Network view identities. Views authored into a scene use 1..<see cref="PerActor"/>-1 and are the same on every
/// client; the master client owns them. Views of network-instantiated objects are allocated by their creator from
/// its own block (actor × <see cref="PerActor"/> + n), so no two clients can pick the same one.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 100_000;

    /// <summary>The highest actor number that still has a block of view ids.</summary>
    public const int MaxActor = int.MaxValue / PerActor - 1;

    public static bool IsSceneView(int viewId) => viewId > 0 && viewId < PerActor;

    public static int ActorOf(int viewId) => viewId / PerActor;
}
