using System.Globalization;
using System.Text.RegularExpressions;
using static Gloopa.Desktop.Tests.WindowRun;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real program in the window, the autopilot climbing with the embedded services on: once start-up is over the
/// main thread allocates nothing per frame (the frame statistics count it from frame 120 on). Input, the engine
/// step, sound, the drawers and the overlays all run in every one of those frames.
/// </summary>
public sealed partial class WindowAllocationTests
{
    [WindowVirtualScreenFact]
    public void AClimbAllocatesNothingOnTheMainThreadOnceStartedUp()
    {
        using var run = Start("1280x1200", "--autoplay", "--frames", "900");
        run.AssertEndedWell();

        var summary = Allocated().Match(run.Stdout);
        Assert.True(summary.Success, run.Output);
        // Counted from frame 120 up to the last frame, which begins the exit (the services' stop, the screenshot).
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) == 0, summary.Value);
        Assert.Contains("frames: 900,", run.Stdout, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"main thread allocated (\d+) bytes per frame after frame 120")]
    private static partial Regex Allocated();
}
