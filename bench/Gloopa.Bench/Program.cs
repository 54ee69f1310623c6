/*
 * Entry point of the bench: picks benchmarks by the first argument, passes them the remaining
 * ones, and collects the rows they return. With no argument it runs the whole table in turn. The
 * rows are appended as Markdown only if GLOOPA_BENCH_OUT names a file.
 */
using Gloopa.Bench;

// Handled before the table, so this mode writes no rows and its own result becomes the exit code.
if (args.Length == 2 && args[0] == "--bare-start")
{
    return BareStart.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
}

// Each benchmark is a named entry that prints its figures and returns rows for BENCHMARKS.md.
// Add a benchmark by adding one line to this table.
var benchmarks = new Dictionary<string, Func<string[], IReadOnlyList<BenchRow>>>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineFrameBench.Run,
    ["game"] = GameSceneBench.Run,
    ["autopilot"] = AutopilotRunsBench.Run,
    ["window"] = WindowBench.Run,
    ["ad"] = AdBench.Run,
    ["vastscan"] = VastScanBench.Run,
    ["windowframe"] = WindowBaselineBench.Run,
    ["adwindow"] = AdWindowBench.Run,
    ["services"] = Gloopa.Bench.Services.ServicesBench.Run,
    ["scale"] = ScaleBench.Run,
};

var name = args.Length > 0 ? args[0] : "all";
var rest = args.Skip(1).ToArray();
var rows = new List<BenchRow>();
if (name == "all")
{
    foreach (var (key, run) in benchmarks)
    {
        rows.AddRange(RunOne(key, run, rest));
    }
}
else if (benchmarks.TryGetValue(name, out var one))
{
    rows.AddRange(RunOne(name, one, rest));
}
else
{
    // An unknown name leaves with 2 before the output file is touched.
    Console.Error.WriteLine($"unknown benchmark '{name}'; known: all, {string.Join(", ", benchmarks.Keys)}");
    return 2;
}

var output = Environment.GetEnvironmentVariable("GLOOPA_BENCH_OUT");
if (!string.IsNullOrEmpty(output))
{
    BenchRow.AppendMarkdown(output, rows);
}
return 0;

// An exception becomes a "failed" row, so under "all" the benchmarks after it still run.
static IEnumerable<BenchRow> RunOne(string key, Func<string[], IReadOnlyList<BenchRow>> run, string[] args)
{
    Console.WriteLine($"== {key}");
    try
    {
        return run(args);
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"benchmark {key} failed: {e}");
        return new[] { new BenchRow(key, "failed", e.GetType().Name + ": " + e.Message, $"bench/run {key}") };
    }
}
