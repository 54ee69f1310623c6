using System.Diagnostics;
using Gloopa.Engine;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// The best score survives the game being killed (SIGKILL) at random moments while it saves: the save driver
/// (tools/SaveStorm) saves ever higher scores through the game's own save path, it is killed, and a fresh start
/// on the same data folder must read a best score no lower than the last one reported saved, with no damaged
/// file. scripts/crash-safety.sh does the same 200 times.
/// </summary>
public sealed class FaultCrashSafetyTests : IDisposable
{
    private readonly string _folder = ApiTestRuntime.NewFolder();

    public void Dispose() => ApiTestRuntime.DeleteFolder(_folder);

    [Fact]
    public void Kills_at_random_moments_of_the_saves_never_lose_or_damage_the_best_score()
    {
        var random = new Random(20261223);
        var bestBefore = 0;
        for (var kill = 0; kill < 10; kill++)
        {
            var lastSaved = KillDuringSaves(TimeSpan.FromMilliseconds(random.Next(20, 201)));

            using var fresh = new GameRuntime(new RuntimeOptions { DataFolder = _folder, LogToConsole = false });
            var best = ScoreManager.GetBestScore();
            Assert.True(fresh.Log.ErrorCount == 0, string.Join("\n", fresh.Log.Find("settings: ").Select(l => l.Text)));
            Assert.True(best >= lastSaved, $"kill {kill}: best {best} is below the last saved {lastSaved}");
            Assert.True(best >= bestBefore, $"kill {kill}: best {best} went down from {bestBefore}");
            Assert.Empty(Directory.GetFiles(_folder, "settings.json.damaged-*"));
            bestBefore = best;
        }
        Assert.True(bestBefore > 0, "no save ever returned before a kill");
    }

    /// <summary>Starts the driver, lets it save for <paramref name="after"/>, kills it; the last score it reported saved.</summary>
    private int KillDuringSaves(TimeSpan after)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DriverPath());
        start.ArgumentList.Add("storm");
        start.ArgumentList.Add(_folder);
        using var process = Process.Start(start)!;
        var lastSaved = -1;
        var errors = new List<string>();
        using var saving = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            if (line.StartsWith("storm from ", StringComparison.Ordinal))
            {
                lastSaved = int.Parse(line.AsSpan("storm from ".Length), System.Globalization.CultureInfo.InvariantCulture);
                saving.Set();
            }
            else if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                lastSaved = int.Parse(line.AsSpan("saved ".Length), System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("error: ", StringComparison.Ordinal))
            {
                errors.Add(line);
            }
        };
        process.BeginOutputReadLine();
        if (!saving.Wait(TimeSpan.FromSeconds(20)))
        {
            process.Kill();
            Assert.Fail("the save driver did not start: " + process.StandardError.ReadToEnd());
        }
        Thread.Sleep(after);
        // SIGKILL on Linux: no handler runs, nothing is flushed.
        process.Kill();
        process.WaitForExit();
        Assert.Empty(errors);
        return lastSaved;
    }

    private static string DriverPath()
    {
        // The tests run from tests/Gloopa.Game.Tests/bin/CONFIGURATION/net10.0; the driver was built beside it.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Gloopa.slnx")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        var path = Path.Combine(root!.FullName, "tools", "SaveStorm", "bin", configuration, framework, "SaveStorm.dll");
        Assert.True(File.Exists(path), "the save driver is not built at " + path);
        return path;
    }
}
