using System.Reflection;
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// A headless engine on a manual clock for the presentation and service components. Objects made through
/// <see cref="Make"/> are destroyed on dispose, so the listeners they hold on the process-wide game events
/// go with them before the next test.
/// </summary>
internal sealed class PresentationTestRuntime : IDisposable
{
    private readonly ApiTestRuntime _inner;
    private readonly List<SceneObject> _made = new();

    public PresentationTestRuntime()
    {
        // Event lists and the player instance outlive runtimes; start as a fresh process would.
        GameStatics.ResetForTests();
        _inner = new ApiTestRuntime();
    }

    public GameRuntime Runtime => _inner.Runtime;

    public void Step(double seconds = ApiTestRuntime.Frame) => _inner.Step(seconds);

    public void Steps(int frames) => _inner.Steps(frames);

    /// <summary>Steps whole frames until <paramref name="gameSeconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double gameSeconds)
    {
        var frames = (int)Math.Ceiling(gameSeconds / ApiTestRuntime.Frame - 1e-9);
        Steps(frames);
    }

    public bool StepUntil(Func<bool> done, double realSeconds = 10) => _inner.StepUntil(done, realSeconds);

    public List<string> LogLines(string prefix) => _inner.LogLines(prefix);

    /// <summary>An inactive object, so that fields can be set before its components wake.</summary>
    public SceneObject Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        _made.Add(o);
        return o;
    }

    /// <summary>Raises the start-of-run event of the game as the start button would.</summary>
    public static void RaiseGameStarted() => Raise("OnGameStarted");

    /// <summary>Raises the end-of-run event of the game as game over would.</summary>
    public static void RaiseGameEnded() => Raise("OnGameEnded");

    /// <summary>How many listeners the game event holds now.</summary>
    public static int ListenerCount(string eventName) => (EventField(eventName).GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    private static void Raise(string eventName) => (EventField(eventName).GetValue(null) as Delegate)?.DynamicInvoke();

    private static FieldInfo EventField(string eventName) =>
        typeof(GameManager).GetField(eventName, BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException($"GameManager has no event {eventName}");

    public void Dispose()
    {
        for (var i = 0; i < _made.Count; i++)
        {
            if (!_made[i].IsDestroyed)
            {
                _made[i].Destroy();
            }
        }
        _inner.Step();
        _inner.Dispose();
    }
}
