using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Platform.Android;
using Gloopa.Engine.Storage;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The first start on an empty data folder makes the advertising identifier and saves it while the window
/// opens: it is on the disk by the first frame, so a process killed then keeps it, and a disk that refuses the
/// save still gets its error line and its count in the line the program ends with.
/// </summary>
public sealed class HostFirstStartTests : IDisposable
{
    private static readonly TimeSpan Patience = ProgramPatience.Whole;

    private readonly HostTestFolder _folder = new();
    private bool _mounted;

    public void Dispose()
    {
        if (_mounted)
        {
            HostFullDiskTests.Run("umount", "-l", _folder.Path);
        }
        _folder.Dispose();
    }

    [WindowVirtualScreenFact]
    public void AnIdentifierMadeAtTheFirstStartOutlivesAKillRightAfterTheFirstFrame()
    {
        using (var first = HostGameProcess.InWindow("--no-services", "--data-dir", _folder.Path))
        {
            Assert.True(first.WaitForLine("first frame drawn after", Patience), "no first frame:\n" + first.Output);
            first.Signal("KILL");
            first.WaitForExit(Patience);
        }
        string made;
        using (var log = new EngineLog(null, console: false))
        {
            made = new SettingsStore(Path.Combine(_folder.Path, "settings.json"), log).GetText(AndroidBridge.AdvertisingIdKey);
        }
        Assert.True(Guid.TryParseExact(made, "D", out _), $"no identifier on the disk after the kill: '{made}'");

        using (var second = HostGameProcess.InWindow("--frames", "10", "--no-services", "--data-dir", _folder.Path))
        {
            var (exit, output) = second.WaitForExit(Patience);
            Assert.True(exit == 0, $"the second start ended with {exit}:\n{output}");
        }
        var lines = File.ReadAllLines(Path.Combine(_folder.Path, "gloopa.log"));
        Assert.Single(lines, l => l.EndsWith(" android: advertising identifier created", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($" advertisingId {made} True", StringComparison.Ordinal));
    }

    [SmallTmpfsFact]
    public void AFirstStartOnAFullDiskReportsTheIdentifiersRefusedSave()
    {
        Assert.Equal(0, HostFullDiskTests.Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", _folder.Path));
        _mounted = true;
        HostFullDiskTests.Fill(_folder.Path);

        using var game = HostGameProcess.InWindow("--frames", "30", "--no-services", "--data-dir", _folder.Path);
        var (exit, output) = game.WaitForExit(Patience);

        Assert.True(exit == 0, $"exit {exit}:\n{output}");
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
        // The identifier's save while the window opened, and the window's placement at the end.
        Assert.Equal(2, output.Split('\n').Count(l => l.StartsWith("[error] settings: cannot save", StringComparison.Ordinal)));
        var notWritten = Assert.Single(output.Split('\n'), l => l.StartsWith("gloopa: not written to ", StringComparison.Ordinal));
        Assert.Contains("2 settings saves (No space left on device", notWritten, StringComparison.Ordinal);
    }
}
