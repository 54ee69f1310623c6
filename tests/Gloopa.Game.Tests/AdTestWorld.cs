using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Timing;
using Gloopa.Game.Scene;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// One test's ad world: a headless engine on the fake clock with the scripted video decoder, the ad player
/// and the bridge built as the game builds them, the process-wide state of the game, backend and ads put back
/// to a fresh start, and counters on the player's events. Given a backend address, the backend client is built
/// too, pointed at it; with <c>gameScene</c> the world is the real game scene with its backend and ad objects.
/// </summary>
internal sealed class AdTestWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly GameConfig _previousConfig;

    public AdTestWorld(string? baseUrl = null, int screenWidth = 540, int screenHeight = 960, Action<AdTestWorld>? build = null, bool gameScene = false, Gloopa.Engine.Video.IVideoDecoder? videoDecoder = null)
    {
        GameStatics.ResetForTests();
        API_Manager.ResetStatics();
        QX_AdPlay.ResetStatics();
        VTLAdBridge.ResetStatics();
        _previousConfig = GameConfig.Current;
        if (baseUrl is not null)
        {
            GameConfig.Current = new GameConfig { BackendBaseUrl = baseUrl, IdentityBaseUrl = baseUrl };
        }
        Decoder = new AdFakeVideoDecoder();
        Clock = new ManualClock();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = Clock,
            LogToConsole = false,
            VideoDecoder = videoDecoder ?? Decoder,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        QX_AdPlay.OnAdLoading += () => Loading++;
        QX_AdPlay.OnAdStart += () => Started++;
        QX_AdPlay.OnAdComplete += () => Completed++;
        QX_AdPlay.OnAdFailedToLoad += () => Failed++;
        if (gameScene)
        {
            // The real game scene with the backend client and the ad objects its installers add.
            Utils.SeedForTests(12345);
            GameScene.Register(Runtime, new Action<SceneBuilderContext>[] { BackendServices.Install, AdObjects.Install });
            Runtime.Scenes.LoadNow(GameScene.SceneName);
            Player = QX_AdPlay.instance!;
            Bridge = VTLAdBridge.instance!;
            Backend = API_Manager.instance;
            Step();
            return;
        }
        Runtime.Scenes.Register("ads", _ =>
        {
            if (baseUrl is not null)
            {
                Backend = new SceneObject("API_Manager").AddComponent<API_Manager>();
            }
            Player = AdObjects.BuildPlayer(Runtime);
            Bridge = AdObjects.BuildBridge();
            build?.Invoke(this);
        });
        Runtime.Scenes.LoadNow("ads");
        Step();
    }

    public ManualClock Clock { get; }

    public GameRuntime Runtime { get; }

    public AdFakeVideoDecoder Decoder { get; }

    public QX_AdPlay Player { get; private set; } = null!;

    public VTLAdBridge Bridge { get; private set; } = null!;

    public API_Manager? Backend { get; private set; }

    public int Loading { get; private set; }

    public int Started { get; private set; }

    public int Completed { get; private set; }

    public int Failed { get; private set; }

    public SceneObject MessagePanel => Bridge.displaymessage;

    /// <summary>A button of the loaded scenes by its object's name.</summary>
    public Gloopa.Engine.UI.UiButton Button(string name)
    {
        var found = new List<Gloopa.Engine.UI.UiButton>();
        Runtime.Components.FindAll(found);
        return found.Single(b => b.Name == name && !b.IsDestroyed);
    }

    /// <summary>Steps until the backend client's start-up has its device values (the macros need them).</summary>
    public void WaitForIdentity() =>
        StepUntil(() => API_Manager.USER_IP.Length > 0 && API_Manager.ADVERTISING_ID.Length > 0, "the device identity values");

    public void Step(double seconds = Frame)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    /// <summary>Steps whole frames for <paramref name="seconds"/> of (fake) real time.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, waiting on the wall clock too for answers of real servers.</summary>
    public void StepUntil(Func<bool> done, string what, double wallSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < wallSeconds, "timed out waiting for " + what);
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps with the fake clock following the wall clock, so the ad path's own time bounds do not run out first.</summary>
    public void StepInRealTime(Func<bool> done, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 8, "timed out waiting for " + what);
            Thread.Sleep(10);
            var now = watch.Elapsed.TotalSeconds;
            Step(now - last);
            last = now;
        }
    }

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

    public int CountLog(string text) => LogLines(text).Count(l => l == text);

    /// <summary>A VAST document with one MP4 media file at <paramref name="url"/>, as an ad server writes it.</summary>
    public static string VideoVast(string url = "http://ads.example/ad.mp4", string size = "width=\"640\" height=\"360\"") =>
        "<VAST version=\"3.0\"><Ad><InLine><Creatives><Creative><Linear><MediaFiles>" +
        "<MediaFile type=\"video/mp4\" " + size + "><![CDATA[" + url + "]]></MediaFile>" +
        "</MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>";

    public void Dispose()
    {
        Runtime.Dispose();
        GameConfig.Current = _previousConfig;
        GameStatics.ResetForTests();
        API_Manager.ResetStatics();
        QX_AdPlay.ResetStatics();
        VTLAdBridge.ResetStatics();
    }
}
