using Xunit.Abstractions;

namespace Gloopa.Game.Tests;

/// <summary>
/// Many whole runs with the autopilot, revive ads included, against the local services. The count is modest
/// here so it fits in CI; scripts/soak.sh runs the same driver with a count of its own (GLOOPA_SOAK_RUNS).
/// </summary>
public class SoakTests
{
    private readonly ITestOutputHelper _out;

    public SoakTests(ITestOutputHelper output)
    {
        _out = output;
    }

    [Fact]
    public async Task Runs_leave_no_errors_no_growing_lists_and_whole_pools()
    {
        var runs = int.TryParse(Environment.GetEnvironmentVariable("GLOOPA_SOAK_RUNS"), out var n) && n > 0 ? n : 30;
        var progress = new StringWriter();
        var report = await new SoakDriver { MemoryEvery = runs >= 500 ? 50 : 10 }.RunAsync(runs, progress);
        var text = report.Describe();
        _out.WriteLine(progress.ToString());
        _out.WriteLine(text);
        var path = Environment.GetEnvironmentVariable("GLOOPA_SOAK_REPORT");
        if (!string.IsNullOrEmpty(path))
        {
            File.WriteAllText(path, progress + text);
        }

        Assert.Equal(runs, report.RunsDone);
        Assert.Equal(0, report.StuckRuns);
        Assert.True(report.ErrorLines == 0, text);
        Assert.True(report.ListenerGrowth.Count == 0, text);
        Assert.True(report.PoolProblems.Count == 0, text);
        // Every run takes its revive ad: the bot stops tapping at its score, is hit, accepts, and is hit again.
        Assert.Equal(runs, report.RevivesAccepted);
        // Each revive ad reached its video (the ad player may open the media more than once per ad).
        Assert.True(report.AdsOpened >= runs, text);
        Assert.Equal(0, report.ReviveGiveUps);
        Assert.All(report.Scores, s => Assert.True(s >= 8, text));
        if (report.Memory.Count >= 3)
        {
            // Flat after the first runs: a leak of one scene per run would add megabytes by the third sample.
            Assert.True(report.MemoryGrowthAfterWarmUp() < 4 * 1024 * 1024, text);
        }
    }
}
