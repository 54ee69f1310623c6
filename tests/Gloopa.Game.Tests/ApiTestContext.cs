using Gloopa.Engine.Core;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// One test's world for the backend client: a fresh engine, the client's process-wide state put back to
/// its start, and the service addresses pointed at the address given. Dispose restores both.
/// </summary>
internal sealed class ApiTestContext : IDisposable
{
    private readonly GameConfig _previousConfig;

    public ApiTestContext(string baseUrl = "http://127.0.0.1:1", bool withDataFolder = false, string? dataFolder = null)
    {
        API_Manager.ResetStatics();
        CheckScoreEligibility.ResetStatics();
        _previousConfig = GameConfig.Current;
        GameConfig.Current = new GameConfig { BackendBaseUrl = baseUrl, IdentityBaseUrl = baseUrl };
        Engine = new ApiTestRuntime(withDataFolder, dataFolder);
        Engine.Runtime.Android.VersionName = "1.4";
        Engine.Runtime.Android.Build = Engine.Runtime.Android.Build with { Release = "11", SdkInt = 30 };
    }

    public ApiTestRuntime Engine { get; }

    public Gloopa.Engine.GameRuntime Runtime => Engine.Runtime;

    /// <summary>The manager made by the last load of the scene <see cref="StartManager"/> registers.</summary>
    public API_Manager? LastBuilt { get; private set; }

    /// <summary>Loads (or reloads) a scene holding one API_Manager on an object of its own; its creation hook runs.</summary>
    public API_Manager StartManager(string sceneName = "game")
    {
        if (!Runtime.Scenes.IsRegistered(sceneName))
        {
            Runtime.Scenes.Register(sceneName, _ => LastBuilt = new SceneObject("API_Manager").AddComponent<API_Manager>());
        }
        Runtime.Scenes.LoadNow(sceneName);
        return LastBuilt!;
    }

    /// <summary>Loads (or reloads) a scene holding the leaderboard gate with its panels; <paramref name="setUp"/> runs on each new gate during the build.</summary>
    public CheckScoreEligibility StartLeaderboard(Action<CheckScoreEligibility>? setUp = null, string sceneName = "leaderboard")
    {
        CheckScoreEligibility? made = null;
        Runtime.Scenes.Register(sceneName, _ =>
        {
            made = Gloopa.Game.Scene.LeaderboardPanels.Build();
            setUp?.Invoke(made);
        });
        Runtime.Scenes.LoadNow(sceneName);
        return made!;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails the test after ten seconds of real time.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        Assert.True(Engine.StepUntil(done), "timed out waiting for " + what);
    }

    /// <summary>An API_Manager that is not on a scene, for the cuts that need no engine object.</summary>
    public static API_Manager Detached() => new();

    public void Dispose()
    {
        Engine.Dispose();
        GameConfig.Current = _previousConfig;
        API_Manager.ResetStatics();
        CheckScoreEligibility.ResetStatics();
    }
}
