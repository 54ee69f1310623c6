using System.Runtime.InteropServices;
using Gloopa.Desktop.Hosting;

namespace Gloopa.Desktop.Tests;

/// <summary>The short scheduler slice the frame loop's thread asks for.</summary>
public class HostSchedulerSliceTests
{
    [Fact]
    public void The_slice_keeps_the_threads_nice_value_and_is_not_inherited()
    {
        int niced = -1, niceAfter = 0;
        ulong? slice = null, before = null, started = null;
        var applied = false;
        var thread = new Thread(() =>
        {
            // A player who started the game with nice keeps it: only the slice may change.
            niced = SetPriority(0, Gettid(), 7);
            before = SchedulerSlice.Current();
            applied = SchedulerSlice.Apply();
            niceAfter = GetPriority(0, Gettid());
            slice = SchedulerSlice.Current();
            // A thread this one starts (as the frame loop's starts a decoder's reader) keeps the default.
            var child = new Thread(() => started = SchedulerSlice.Current());
            child.Start();
            child.Join();
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal(0, niced);
        Assert.Equal(7, niceAfter);
        Assert.NotNull(slice);
        if (Environment.OSVersion.Version >= new Version(6, 12))
        {
            // Kernels from 6.12 on take the request and report it back.
            Assert.True(applied);
            Assert.Equal(SchedulerSlice.Nanoseconds, slice);
            Assert.Equal(before, started);
        }
    }

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int value);

    [DllImport("libc", EntryPoint = "getpriority")]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();
}
