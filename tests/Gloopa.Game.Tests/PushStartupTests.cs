/*
 * Checks what a OneSignal_Manager does with PushSdk when its scene starts, and the numbers of the
 * level scale. The sdk state is static and outlives a runtime, so the start-up tests call
 * PushSdk.ResetForTests before they build one. MakeManager then activates a manager, one step of
 * the runtime carries out its start, and the outcome is read from the "push: " log lines and
 * PushSdk.Default.
 */
using Gloopa.Game.Services.Push;

namespace Gloopa.Game.Tests;

public sealed class PushStartupTests
{
    /// <summary>
    /// Make returns an inactive object, so APP_ID is in place before SetActive(true) lets the
    /// manager wake and start.
    /// </summary>
    private static OneSignal_Manager MakeManager(PresentationTestRuntime t, string appId)
    {
        var o = t.Make("push");
        var manager = o.AddComponent<OneSignal_Manager>();
        manager.APP_ID = appId;
        o.SetActive(true);
        return manager;
    }

    [Fact]
    public void StartUpSetsLogLevelThenAlertLevelThenInitialises()
    {
        PushSdk.ResetForTests();
        using var t = new PresentationTestRuntime();
        MakeManager(t, "5e1f0c2a-7b3d-4c55-9a10-gloopa");

        // Activation alone logs nothing; the start-up runs in the step that follows.
        Assert.Empty(t.LogLines("push: "));
        t.Step();

        Assert.Equal(
            new[]
            {
                "push: log level Info (4)",
                "push: alert level Fatal (1)",
                "push: initialised with app id 5e1f0c2a-7b3d-4c55-9a10-gloopa; no push service on this platform, nothing will be delivered",
            },
            t.LogLines("push: "));
        Assert.Equal(PushLogLevel.Info, PushSdk.Default.LogLevel);
        Assert.Equal(PushLogLevel.Fatal, PushSdk.Default.AlertLevel);
        Assert.True(PushSdk.Default.IsInitialized);
        Assert.Equal("5e1f0c2a-7b3d-4c55-9a10-gloopa", PushSdk.Default.AppId);
    }

    [Fact]
    public void AStartUpInTheNextSceneFindsTheSdkStarted()
    {
        PushSdk.ResetForTests();
        using var t = new PresentationTestRuntime();
        MakeManager(t, "app-1");
        t.Step();
        // No reset comes between the two managers, so the second one meets a PushSdk that is
        // already initialised.
        MakeManager(t, "app-1");
        t.Step();

        Assert.Equal("push: already initialised with app id app-1", t.LogLines("push: ")[^1]);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void AMissingAppIdIsRefusedWithAnError(string appId)
    {
        PushSdk.ResetForTests();
        using var t = new PresentationTestRuntime();
        MakeManager(t, appId);

        t.Step();

        Assert.False(PushSdk.Default.IsInitialized);
        Assert.Equal("push: initialise refused: no app id is configured", t.LogLines("push: ")[^1]);
        Assert.Equal(1, t.Runtime.Log.ErrorCount);

        // A second refusal is logged with "again" but not as an error, so the error count stays at
        // 1.
        MakeManager(t, appId);
        t.Step();
        Assert.Equal("push: initialise refused again: no app id is configured", t.LogLines("push: ")[^1]);
        Assert.Equal(1, t.Runtime.Log.ErrorCount);
    }

    [Theory]
    [InlineData(PushLogLevel.None, 0)]
    [InlineData(PushLogLevel.Fatal, 1)]
    [InlineData(PushLogLevel.Error, 2)]
    [InlineData(PushLogLevel.Warn, 3)]
    [InlineData(PushLogLevel.Info, 4)]
    [InlineData(PushLogLevel.Debug, 5)]
    [InlineData(PushLogLevel.Verbose, 6)]
    public void TheLevelScaleHasItsNumbers(PushLogLevel level, int value)
    {
        Assert.Equal(value, (int)level);
    }
}
