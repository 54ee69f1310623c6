namespace Gloopa.Engine.Core;

/// <summary>
/// Counts the changes to the shape of the scene graph: a component joining, leaving or being destroyed, an
/// object switched on or off or destroyed, and a transform changing parent. A value read from the graph (the
/// body a collider moves with, how many objects of a list are active) stays right while the count it was read
/// at is still current. Each change also stamps its count on the transform where it happened and on every
/// transform above (<see cref="Transform.SubtreeChanges"/>), so a value read from one subtree alone stays right
/// while its root's stamp is unchanged, whatever happens elsewhere.
/// </summary>
public static class SceneStructure
{
    private static long _version;

    public static long Version => Volatile.Read(ref _version);

    /// <summary>A change at <paramref name="where"/>, and for a move between parents also under <paramref name="alsoUnder"/>.</summary>
    internal static void Changed(Transform? where, Transform? alsoUnder = null)
    {
        var version = Interlocked.Increment(ref _version);
        Stamp(where, version);
        Stamp(alsoUnder, version);
    }

    private static void Stamp(Transform? t, long version)
    {
        for (; t is not null; t = t.Parent)
        {
            t.SubtreeChanges = version;
        }
    }
}
