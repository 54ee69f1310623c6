using System.Text;

namespace Gloopa.Game.Tests;

/// <summary>What a soak saw; <see cref="Describe"/> prints it for the test log and the soak script.</summary>
internal sealed class SoakReport
{
    public int RunsAsked { get; init; }

    public int Seed { get; init; }

    /// <summary>The seed each run was given, in order.</summary>
    public List<int> RunSeeds { get; } = new();

    /// <summary>Runs in which the ad server had no ad.</summary>
    public int NoFillRuns { get; set; }

    public int RevivesCompleted { get; set; }

    public int RevivesFailed { get; set; }

    public int RunsDone { get; set; }

    public long Frames { get; set; }

    public int ErrorLines { get; set; }

    /// <summary>Frames stepped while an HTTP request or web request was out (the driver waits for their answers before each).</summary>
    public long PacedFrames { get; set; }

    public List<string> FirstErrors { get; } = new();

    public List<(int Runs, long Bytes)> Memory { get; } = new();

    public Dictionary<string, int> ListenersAfterFirstRun { get; set; } = new();

    public Dictionary<string, int> ListenersAtEnd { get; set; } = new();

    public List<string> ListenerGrowth { get; } = new();

    public List<string> PoolProblems { get; } = new();

    public List<int> Scores { get; } = new();

    public int RevivesAccepted { get; set; }

    /// <summary>Ad media streams the decoder opened: one per revive ad that got as far as its video.</summary>
    public int AdsOpened { get; set; }

    public int ReviveGiveUps { get; set; }

    public int StuckRuns { get; set; }

    public List<string> Notes { get; } = new();

    /// <summary>Largest rise of the sampled memory over the first sample taken after the warm-up runs.</summary>
    public long MemoryGrowthAfterWarmUp()
    {
        var baseline = Memory.Count > 1 ? Memory[1].Bytes : Memory.Count == 1 ? Memory[0].Bytes : 0;
        var worst = 0L;
        for (var i = 1; i < Memory.Count; i++)
        {
            worst = Math.Max(worst, Memory[i].Bytes - baseline);
        }
        return worst;
    }

    public string Describe()
    {
        var b = new StringBuilder();
        b.AppendLine($"seed: {Seed} (replay with GLOOPA_SOAK_SEED={Seed} scripts/soak.sh {RunsAsked})");
        b.AppendLine($"runs: {RunsDone} of {RunsAsked}, {Frames} frames ({Frames / 60.0 / 60.0:F1} game minutes), stuck runs {StuckRuns}, frames paced for the network {PacedFrames}");
        b.AppendLine($"revives: accepted {RevivesAccepted}, completed {RevivesCompleted}, failed {RevivesFailed} (runs with no ad on the server {NoFillRuns}), given up waiting {ReviveGiveUps}; ad videos played {AdsOpened}");
        b.AppendLine($"error lines: {ErrorLines}");
        foreach (var e in FirstErrors)
        {
            b.AppendLine("  " + e.Split('\n')[0]);
        }
        b.AppendLine("managed memory after a full collection (runs: MB):");
        foreach (var (runs, bytes) in Memory)
        {
            b.AppendLine($"  {runs,5}: {bytes / 1024.0 / 1024.0:F2}");
        }
        b.AppendLine($"largest rise after the warm-up sample: {MemoryGrowthAfterWarmUp() / 1024.0:F0} KB");
        b.AppendLine("listeners after the first run -> at the end:");
        foreach (var (name, n) in ListenersAfterFirstRun)
        {
            b.AppendLine($"  {name}: {n} -> {ListenersAtEnd.GetValueOrDefault(name)}");
        }
        b.AppendLine($"listener growth: {(ListenerGrowth.Count == 0 ? "none" : string.Join("; ", ListenerGrowth.Take(5)))}");
        b.AppendLine($"pool problems: {(PoolProblems.Count == 0 ? "none (40 pooled copies after every reload)" : string.Join("; ", PoolProblems.Take(5)))}");
        if (Scores.Count > 0)
        {
            var sorted = Scores.Order().ToArray();
            int At(double share) => sorted[(int)Math.Min(sorted.Length - 1, share * sorted.Length)];
            b.AppendLine($"scores: min {sorted[0]}, p10 {At(0.1)}, median {At(0.5)}, p90 {At(0.9)}, max {sorted[^1]}, {sorted.Distinct().Count()} different scores");
            b.AppendLine("  " + string.Join(", ", sorted.GroupBy(s => s).Select(g => $"{g.Key}: {g.Count()}")));
        }
        foreach (var n in Notes)
        {
            b.AppendLine("note: " + n);
        }
        return b.ToString();
    }
}
