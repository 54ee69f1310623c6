namespace Gloopa.Engine.Core;

/// <summary>
/// The enabled components of one kind that a world walks each frame, in the order they were enabled, each
/// keeping its place in <see cref="Component.WorldSlot"/>: switching one on or off costs O(1). A component kind
/// belongs to one world list only, so one slot on the component is enough.
/// </summary>
internal sealed class MemberList<T> : SlotList<T, WorldSlotOf<T>> where T : Component
{
}

/// <summary>A component's place in its world's list.</summary>
internal readonly struct WorldSlotOf<T> : ISlotOf<T> where T : Component
{
    public static int Get(T item) => item.WorldSlot;

    public static void Set(T item, int slot) => item.WorldSlot = slot;
}
