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
    public const double Frame = ApiTestRuntime.Frame;

    private readonly ApiTestRuntime _engine;

    public GameTestRuntime(bool withDataFolder = false, string? dataFolder = null, int seed = 12345, int screenWidth = 540, int screenHeight = 960)
    {
        GameStatics.ResetForTests();
        Utils.SeedForTests(seed);
        _engine = new ApiTestRuntime(withDataFolder, dataFolder, screenWidth, screenHeight);
    }

    public ManualClock Clock => _engine.Clock;

    public GameRuntime Runtime => _engine.Runtime;

    public string? DataFolder => _engine.DataFolder;

    public void Step(double seconds = Frame) => _engine.Step(seconds);

    public void Steps(int frames, double seconds = Frame) => _engine.Steps(frames, seconds);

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
        _engine.Dispose();
        GameStatics.ResetForTests();
    }
}
