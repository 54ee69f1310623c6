namespace Gloopa.Bench;

/// <summary>One line of the benchmark table: what was measured, the figure, a note (baseline ratio) and the command.</summary>
public sealed record BenchRow(string Benchmark, string Figure, string Note, string Command)
{
    public static void AppendMarkdown(string path, IEnumerable<BenchRow> rows)
    {
        using var w = File.AppendText(path);
        foreach (var r in rows)
        {
            w.WriteLine($"| {r.Benchmark} | {r.Figure} | {r.Note} | `{r.Command}` |");
        }
    }
}
