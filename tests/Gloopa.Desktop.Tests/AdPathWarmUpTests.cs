using System.Reflection;
using System.Runtime;
using Gloopa.Desktop.Video;

namespace Gloopa.Desktop.Tests;

/// <summary>The ad path's warm-up really compiles what it is given, on its own thread, before anything calls it (a virtual method nothing has referred to yet included).</summary>
public class AdPathWarmUpTests
{
    private interface IWorker
    {
        int First(int x);

        int Second(int x);
    }

    /// <summary>Shaped like the stream types the warm-up is for: a sealed class whose methods implement an interface.</summary>
    private sealed class NotYetCalled : IWorker
    {
        public int First(int x) => (x * 2) + Environment.ProcessorCount;

        public int Second(int x) => (x * 3) + Environment.ProcessorCount;
    }

    [Fact]
    public void A_method_that_nothing_has_referred_to_yet_is_compiled_by_the_warm_up()
    {
        var first = typeof(NotYetCalled).GetMethod(nameof(NotYetCalled.First), BindingFlags.Public | BindingFlags.Instance)!;
        var second = typeof(NotYetCalled).GetMethod(nameof(NotYetCalled.Second), BindingFlags.Public | BindingFlags.Instance)!;
        // The warm-up's own code is compiled by its first use.
        AdPathWarmUp.Prepare(first);

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        AdPathWarmUp.Prepare(second);
        var after = JitInfo.GetCompiledMethodCount(currentThread: true);

        Assert.True(after > before, "preparing a method compiled nothing on this thread");
    }
}
