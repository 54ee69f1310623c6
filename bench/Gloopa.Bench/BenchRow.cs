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

    /// <summary>The rows <see cref="AppendMarkdown"/> wrote (a bench that ran in a process of its own).</summary>
    public static List<BenchRow> ReadMarkdown(string path)
    {
        var rows = new List<BenchRow>();
        foreach (var line in File.ReadLines(path))
        {
            var cells = line.Trim().Trim('|').Split(" | ");
            if (cells.Length == 4)
            {
                rows.Add(new BenchRow(cells[0].Trim(), cells[1], cells[2], cells[3].Trim().Trim('`')));
            }
        }
        return rows;
    }
}
