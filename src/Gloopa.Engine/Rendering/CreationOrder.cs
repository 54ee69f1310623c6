namespace Gloopa.Engine.Rendering;

/// <summary>Numbers drawables in the order they were made, so equal sorting orders draw oldest first.</summary>
internal static class CreationOrder
{
    private static long _last;

    public static long Next() => Interlocked.Increment(ref _last);
}
