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
        // Each soak draws a seed of its own unless one is given to replay.
        var seed = int.TryParse(Environment.GetEnvironmentVariable("GLOOPA_SOAK_SEED"), out var given) ? given : Random.Shared.Next();
        var report = await new SoakDriver { MemoryEvery = runs >= 500 ? 50 : 10, Seed = seed }.RunAsync(runs, progress);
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
        // Every run is offered the revive at its first hit and accepts it; the ad comes, unless the run had the
        // server without an ad, and then the revive fails and the run ends.
        Assert.True(runs == report.RevivesAccepted, text);
        Assert.True(report.NoFillRuns == report.RevivesFailed, text);
        Assert.True(runs - report.NoFillRuns == report.RevivesCompleted, text);
        // Each completed revive reached its video (the ad player may open the media more than once per ad).
        Assert.True(report.AdsOpened >= report.RevivesCompleted, text);
        Assert.Equal(0, report.ReviveGiveUps);
        // Different runs: the runs of a soak do not all end alike.
        Assert.True(report.Scores.Distinct().Count() > 1, text);
        if (report.Memory.Count >= 3)
        {
            // Flat after the first runs: a leak of one scene per run would add megabytes by the third sample.
            Assert.True(report.MemoryGrowthAfterWarmUp() < 4 * 1024 * 1024, text);
        }
    }

    [Fact]
    public async Task The_same_seed_replays_the_same_runs()
    {
        var seed = Random.Shared.Next();
        var first = await new SoakDriver { Seed = seed }.RunAsync(8);
        var again = await new SoakDriver { Seed = seed }.RunAsync(8);
        var other = await new SoakDriver { Seed = seed ^ 0x5A5A5A5A }.RunAsync(8);

        Assert.Equal(first.RunSeeds, again.RunSeeds);
        Assert.True(first.Scores.SequenceEqual(again.Scores), $"seed {seed}:\n{first.Describe()}\n{again.Describe()}");
        Assert.Equal(first.NoFillRuns, again.NoFillRuns);
        Assert.NotEqual(first.RunSeeds, other.RunSeeds);
    }
}
