using Gloopa.Engine;
using Gloopa.Engine.Timing;

namespace Gloopa.Game.Tests;

/// <summary>
/// A headless engine on a manual clock, optionally with a data folder of its own (deleted on dispose unless it
/// was handed in): the backend, leaderboard and Android tests use it as it is; <see cref="GameTestRuntime"/> and
/// <see cref="PresentationTestRuntime"/> stand on it.
/// </summary>
internal sealed class ApiTestRuntime : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly bool _ownsFolder;

    public ApiTestRuntime(bool withDataFolder = false, string? dataFolder = null, int screenWidth = 540, int screenHeight = 960)
    {
        if (dataFolder is null && withDataFolder)
        {
            dataFolder = NewFolder();
            _ownsFolder = true;
        }
        DataFolder = dataFolder;
        Clock = new ManualClock();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = Clock,
            DataFolder = dataFolder,
            LogToConsole = false,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
    }

    public ManualClock Clock { get; }

    public GameRuntime Runtime { get; }

    public string? DataFolder { get; }

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "gloopa-game-tests", Guid.NewGuid().ToString("N"));

    public void Step(double seconds = Frame)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    public void Steps(int frames, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, for at most <paramref name="realSeconds"/> of real time.</summary>
    public bool StepUntil(Func<bool> done, double realSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Texts of the kept log lines that start with <paramref name="prefix"/>, oldest first.</summary>
    public List<string> LogLines(string prefix)
    {
        var lines = new List<string>();
        foreach (var line in Runtime.Log.Recent)
        {
            if (line.Text.StartsWith(prefix, StringComparison.Ordinal))
            {
                lines.Add(line.Text);
            }
        }
        return lines;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsFolder && DataFolder is not null)
        {
            DeleteFolder(DataFolder);
        }
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
