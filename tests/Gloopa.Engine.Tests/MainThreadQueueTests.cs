namespace Gloopa.Engine.Tests;

/// <summary>Work posted from other threads while frames run is each run once, in each poster's order.</summary>
public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_several_threads_during_frames_runs_once_each_in_order()
    {
        using var t = new TestRuntime();
        const int Threads = 4;
        const int Posts = 5000;
        var ran = new List<int>[Threads];
        for (var k = 0; k < Threads; k++)
        {
            ran[k] = new List<int>();
        }
        var posters = Enumerable.Range(0, Threads).Select(k => new Thread(() =>
        {
            for (var i = 0; i < Posts; i++)
            {
                var n = i;
                t.Runtime.MainThread.Post(() => ran[k].Add(n));
            }
        })).ToList();
        posters.ForEach(p => p.Start());
        while (posters.Any(p => p.IsAlive))
        {
            t.Step();
        }
        posters.ForEach(p => p.Join());

        // Everything posted before a frame starts runs in that frame.
        t.Step();

        Assert.Equal(0, t.Runtime.MainThread.Pending);
        for (var k = 0; k < Threads; k++)
        {
            Assert.Equal(Enumerable.Range(0, Posts), ran[k]);
        }
    }
}
