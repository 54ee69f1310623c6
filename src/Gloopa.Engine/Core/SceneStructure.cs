namespace Gloopa.Engine.Core;

/// <summary>
/// Counts the changes to the shape of the scene graph: a component joining, leaving or being destroyed, an
/// object switched on or off or destroyed, and a transform changing parent. A value read from the graph (the
/// body a collider moves with, how many objects of a list are active) stays right while the count it was read
/// at is still current.
/// </summary>
public static class SceneStructure
{
    private static long _version;

    public static long Version => Volatile.Read(ref _version);

    internal static void Changed() => Interlocked.Increment(ref _version);
}
