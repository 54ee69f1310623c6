/*
 * Runs a GameRuntime on a clock that moves only when a test says so, which makes frame times exact
 * and repeatable. Tests call Step or Steps, then dispose it to end the runtime.
 */
using Gloopa.Engine.Timing;

namespace Gloopa.Engine.Tests;

/// <summary>A headless runtime on a manual clock, stepped with exact frame times.</summary>
internal sealed class TestRuntime : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public TestRuntime(string? dataFolder = null)
    {
        Clock = new ManualClock();
        Runtime = new GameRuntime(new RuntimeOptions { Clock = Clock, DataFolder = dataFolder, LogToConsole = false });
    }

    public ManualClock Clock { get; }

    public GameRuntime Runtime { get; }

    public void Step(double seconds = Frame)
    {
        // The clock moves first, so the frame that follows sees these seconds as elapsed.
        Clock.Advance(seconds);
        Runtime.Step();
    }

    public void Steps(int frames, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    public void Dispose() => Runtime.Dispose();
}
