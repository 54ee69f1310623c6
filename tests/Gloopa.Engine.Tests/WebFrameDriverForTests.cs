namespace Gloopa.Engine.Tests;

/// <summary>Steps frames of a test runtime until a condition holds, within a bound of real time.</summary>
internal static class WebFrameDriverForTests
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    public static void StepUntil(this TestRuntime t, Func<bool> done, TimeSpan? bound = null)
    {
        var limit = DateTime.UtcNow + (bound ?? Bound);
        while (!done())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException($"not done within {(bound ?? Bound).TotalSeconds} s of real time");
            }
            // The answer arrives on another thread; give it real time between the frames.
            Thread.Sleep(2);
            t.Step();
        }
    }

    /// <summary>Steps frames for a stretch of real time, for checks that something does not happen.</summary>
    public static void StepFor(this TestRuntime t, TimeSpan span)
    {
        var limit = DateTime.UtcNow + span;
        while (DateTime.UtcNow < limit)
        {
            Thread.Sleep(2);
            t.Step();
        }
    }
}
