using Gloopa.Engine.Storage;

namespace Gloopa.Desktop.Tests;

/// <summary>One game process per data folder, between real processes: a second copy leaves at once, and a killed first copy leaves no lock.</summary>
public class HostDataFolderLockTests
{
    private static readonly TimeSpan Patience = ProgramPatience.Whole;

    /// <param name="secondHasDisplay">Without one the second copy's window cannot open either; the folder in use is still what it says.</param>
    [WindowVirtualScreenTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASecondCopySaysSoInOneLineLeavesTheFolderAsItWasAndAKilledFirstCopyLeavesNoLock(bool secondHasDisplay)
    {
        using var folder = new HostTestFolder();
        using var first = HostGameProcess.InWindow("--no-services", "--data-dir", folder.Path);
        Assert.True(first.WaitForLine("first frame drawn", Patience), "the first copy did not start:\n" + first.Output);
        // What a save of the first copy could have left half-way: the second copy must not clean it up.
        var temp = Path.Combine(folder.Path, "settings.json.tmp");
        File.WriteAllText(temp, "{}");
        var before = Snapshot(folder.Path);

        string[] arguments = ["--no-services", "--frames", "5", "--data-dir", folder.Path];
        using var second = secondHasDisplay ? HostGameProcess.InWindow(arguments) : HostGameProcess.WithoutWindow(arguments);
        var (exit, output) = second.WaitForExit(Patience);

        Assert.Equal(1, exit);
        Assert.Equal($"another Gloopa is using {folder.Path}", output.TrimEnd('\n'));
        Assert.Equal(before, Snapshot(folder.Path));
        Assert.Null(DataFolderLock.TryTake(folder.Path, out var held, out _));
        Assert.True(held);

        first.Signal("KILL");
        Assert.NotEqual(-1, first.WaitForExit(Patience).Exit);
        using var after = DataFolderLock.TryTake(folder.Path, out held, out var problem);
        Assert.True(after is not null, $"the lock outlived the killed process (held elsewhere: {held}, {problem})");
    }

    [Fact]
    public void TheLockIsTheKernelsAndHeldPerOpenFile()
    {
        using var folder = new HostTestFolder();
        using (var taken = DataFolderLock.TryTake(folder.Path, out var held, out var problem))
        {
            Assert.NotNull(taken);
            Assert.False(held);
            Assert.Null(problem);
            Assert.Null(DataFolderLock.TryTake(folder.Path, out held, out problem));
            Assert.True(held);
            Assert.Null(problem);
        }
        using var again = DataFolderLock.TryTake(folder.Path, out _, out _);
        Assert.NotNull(again);
    }

    /// <summary>
    /// Names of everything in the folder with the contents of all but the log, which the running first copy
    /// goes on writing; of the log, the lines every start writes once.
    /// </summary>
    private static string Snapshot(string folder) => string.Join("\n", Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(p => Path.GetFileName(p) switch
        {
            // Locked by the first copy (.NET's own readers ask for a shared lock) and never written.
            DataFolderLock.FileName => DataFolderLock.FileName,
            "gloopa.log" => "gloopa.log with " + File.ReadAllLines(p).Count(l => l.Contains("services: backend", StringComparison.Ordinal)) + " starts",
            _ when File.Exists(p) => $"{Path.GetRelativePath(folder, p)}: {File.ReadAllText(p)}",
            _ => Path.GetRelativePath(folder, p) + "/",
        }));
}
