using Gloopa.Engine;
using Gloopa.Engine.Timing;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// A headless engine on a manual clock for the gameplay tests. It clears the game's static state first
/// (event lists, shared shake, player instance) and seeds the shared generator, so each test starts as a
/// fresh process would and replays the same random draws.
/// </summary>
internal sealed class GameTestRuntime : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly bool _ownsFolder;

    public GameTestRuntime(bool withDataFolder = false, string? dataFolder = null, int seed = 12345, int screenWidth = 540, int screenHeight = 960)
    {
        GameStatics.ResetForTests();
        Utils.SeedForTests(seed);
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

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "gloopa-gameplay-tests", Guid.NewGuid().ToString("N"));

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

    /// <summary>Steps frames until <paramref name="done"/> holds; false after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }
            Step();
        }
        return done();
    }

    /// <summary>A tap of the first finger, by default near the top left corner: down now, up after one frame.</summary>
    public void Tap(float x = 5, float y = 5)
    {
        var at = new System.Numerics.Vector2(x, y);
        Runtime.Input.FingerDown(0, at);
        Step();
        Runtime.Input.FingerUp(0, at);
    }

    public int CountLog(string text)
    {
        var n = 0;
        foreach (var line in Runtime.Log.Recent)
        {
            if (line.Text == text)
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        GameStatics.ResetForTests();
        if (_ownsFolder && DataFolder is not null)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }
}
