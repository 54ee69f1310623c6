using System.Diagnostics;

namespace Gloopa.Bench;

/// <summary>
/// A copy of the bench compiled as ./play is (<c>scripts/build-play.sh</c> given the bench's project; bench/run names
/// it in GLOOPA_BENCH_PLAY_DIR). The ad benches run in it as a process of their own, so that they time the code
/// ./play runs: in the bench's JIT build an ad's first frames also compile the code they meet for the first time,
/// and the runtime's background compiler takes its share of the CPU while the ad plays.
/// </summary>
internal static class PlayBuild
{
    private const string Variable = "GLOOPA_BENCH_PLAY_DIR";

    /// <summary>The copy to run in, or null when none is named or this process is that copy.</summary>
    public static string? Folder =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } play
        && Path.GetFullPath(play).TrimEnd('/') != Path.GetFullPath(AppContext.BaseDirectory).TrimEnd('/')
            ? play
            : null;

    /// <summary>What this process runs, for the rows.</summary>
    public static string Description => File.Exists(Path.Combine(AppContext.BaseDirectory, "Gloopa.Bench.r2r.dll"))
        ? "compiled as ./play is (one ReadyToRun image with the .NET libraries)"
        : "the bench's own build (JIT; ./play runs ReadyToRun)";

    /// <summary>Runs <paramref name="bench"/> in the copy in <paramref name="folder"/> and returns the rows it wrote.</summary>
    public static IReadOnlyList<BenchRow> Run(string folder, string bench, string[] args)
    {
        var rows = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(folder, "Gloopa.Bench.dll"));
            start.ArgumentList.Add(bench);
            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }
            start.Environment["GLOOPA_BENCH_OUT"] = rows;
            start.Environment.Remove(Variable);
            using var child = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            child.WaitForExit();
            var read = BenchRow.ReadMarkdown(rows);
            if (child.ExitCode != 0 || read.Count == 0)
            {
                throw new InvalidOperationException($"the bench compiled as ./play is ({folder}) ended with {child.ExitCode} and {read.Count} rows");
            }
            return read;
        }
        finally
        {
            File.Delete(rows);
        }
    }
}
