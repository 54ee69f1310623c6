using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// Asks Linux's fair scheduler for a short time slice on the calling thread. The frame loop sleeps through most
/// of each frame until the 60 fps mark; on a busy machine a thread with the default slice (about 3 ms) that wakes
/// from that wait can be kept from a core behind the slices of others, and its frame comes out milliseconds late.
/// With a short slice it runs as soon as it wakes. It is a request about latency, not a priority: the thread's
/// share of the processor, its nice value and its policy stay as they were, and no privilege is needed. Kernels
/// before 6.12 ignore the slice. It is the calling thread's alone: what it starts later does not inherit it.
/// </summary>
internal static unsafe partial class SchedulerSlice
{
    /// <summary>Longer than the loop's own work in a frame, far shorter than the frame.</summary>
    public const ulong Nanoseconds = 500_000;

    private const int PolicyOther = 0;
    private const int PolicyBatch = 3;

    /// <summary>Threads and processes the thread starts afterwards (decoders, their readers) get the default slice.</summary>
    private const ulong ResetOnFork = 1;

    /// <summary>
    /// Gives the calling thread a slice of <paramref name="nanoseconds"/> (0: the kernel's default again); false where
    /// it cannot be asked for.
    /// </summary>
    public static bool Apply(ulong nanoseconds = Nanoseconds)
    {
        if (!OperatingSystem.IsLinux() || Numbers() is not { } numbers)
        {
            return false;
        }
        Attributes attributes = default;
        if (Syscall(numbers.Get, 0, (nint)(&attributes), sizeof(Attributes), 0) != 0 || attributes.Policy is not (PolicyOther or PolicyBatch))
        {
            return false;
        }
        // Everything else as the thread has it (policy, nice); only the slice changes.
        attributes.Size = (uint)sizeof(Attributes);
        attributes.Flags = ResetOnFork;
        attributes.Runtime = nanoseconds;
        return Syscall(numbers.Set, 0, (nint)(&attributes), 0, 0) == 0;
    }

    /// <summary>The calling thread's slice in nanoseconds as the kernel reports it (its default when none was asked for), or null where it cannot be read.</summary>
    public static ulong? Current()
    {
        if (!OperatingSystem.IsLinux() || Numbers() is not { } numbers)
        {
            return null;
        }
        Attributes attributes = default;
        return Syscall(numbers.Get, 0, (nint)(&attributes), sizeof(Attributes), 0) == 0 ? attributes.Runtime : null;
    }

    private static (long Set, long Get)? Numbers() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => (314, 315),
        Architecture.Arm64 => (274, 275),
        _ => null,
    };

    /// <summary>The kernel's struct sched_attr (its second version, with the utilisation clamps).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Attributes
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
        public uint UtilMin;
        public uint UtilMax;
    }

    [LibraryImport("libc", EntryPoint = "syscall")]
    private static partial long Syscall(long number, long first, nint second, long third, long fourth);
}
