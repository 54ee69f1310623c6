using System.Diagnostics;
using Gloopa.Engine;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Timing;
using Gloopa.Game.Scene;
using Gloopa.LocalServices;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;
using Bot = Gloopa.Game.Autopilot.Autopilot;

namespace Gloopa.Game.Tests;

/// <summary>
/// The whole game scene (every installer) headless on the fake clock, played by the autopilot, with the
/// maker's services behind a <see cref="FaultServer"/> in front of the real local services (reward ads are
/// audio, so their media goes over real sockets too). The connectivity probe goes straight to the services:
/// the faults are the maker's and the ad server's, not the device's network. It measures what the fault
/// tests check: the longest frame, the frames run while requests were out, the longest time at time scale 0,
/// and every log line.
/// </summary>
internal sealed class FaultGame : IAsyncDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly List<LogLine> _lines = new();
    private readonly GameConfig _previousConfig;
    private readonly string _folder;
    private double _frozenFor;

    /// <summary>How many times faster than the wall clock fake time may run while a request is out.</summary>
    private const double PacingFactor = 10;

    private readonly Stopwatch _pendingWall = new();
    private double _pendingFake;

    private FaultGame(LocalServicesHost services, FaultServer server, string folder, string serviceUrl, AdFakeVideoDecoder decoder, bool probeThroughFaults)
    {
        Services = services;
        Server = server;
        _folder = folder;
        _previousConfig = GameConfig.Current;
        ResetStatics();
        GameConfig.Current = new GameConfig
        {
            BackendBaseUrl = serviceUrl,
            IdentityBaseUrl = serviceUrl,
            ConnectivityProbeUrl = probeThroughFaults ? server.BaseUrl + "/generate_204" : services.ProbeUrl,
            PushAppId = "gloopa-faults",
        };
        Clock = new ManualClock();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Clock = Clock,
            DataFolder = Path.Combine(folder, "game"),
            LogToConsole = false,
            VideoDecoder = decoder,
        });
        Runtime.Log.LineWritten += line =>
        {
            lock (_lines)
            {
                _lines.Add(line);
            }
        };
        GameScene.Register(Runtime);
        Runtime.Scenes.LoadNow(GameScene.SceneName);
        Bot = Bot.Attach(Runtime);
        Bot.StopAtScore = 2;
    }

    public LocalServicesHost Services { get; }

    public FaultServer Server { get; }

    public ManualClock Clock { get; }

    public GameRuntime Runtime { get; }

    public Bot Bot { get; }

    public long Frames { get; private set; }

    /// <summary>Frames stepped while an HTTP call or web request of the game was on the network.</summary>
    public long FramesWhilePending { get; private set; }

    public double LongestStepMilliseconds { get; private set; }

    /// <summary>Longest stretch of (fake) real time during which the game time scale stood at 0.</summary>
    public double LongestFrozenSeconds { get; private set; }

    /// <param name="serviceUrl">Where the game's service addresses point; null: at the fault server.</param>
    /// <param name="video">Reward ads are video, played by <paramref name="decoder"/> (the stand-in for a stream), instead of audio.</param>
    /// <param name="probeThroughFaults">The connectivity probe goes through the fault server too.</param>
    public static async Task<FaultGame> StartAsync(string? serviceUrl = null, bool video = false, AdFakeVideoDecoder? decoder = null, bool probeThroughFaults = false)
    {
        var folder = ApiTestRuntime.NewFolder();
        var services = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = Path.Combine(folder, "services"),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
            RewardAdKind = video ? AdMediaKind.Video : AdMediaKind.Audio,
        });
        var server = await FaultServer.StartAsync(services.BaseUrl);
        decoder ??= new AdFakeVideoDecoder { MediaLength = 2, Width = 64, Height = 36 };
        return new FaultGame(services, server, folder, serviceUrl ?? server.BaseUrl, decoder, probeThroughFaults);
    }

    /// <summary>Plays until <paramref name="done"/> holds or <paramref name="maxFrames"/> frames ran; false when it never held.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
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

    /// <summary>Plays until the bot has finished <paramref name="runs"/> runs (the scene reloaded after each).</summary>
    public bool PlayRuns(int runs, int maxFrames = 60 * 60 * 3) => PlayUntil(() => Bot.Scores.Count >= runs, maxFrames);

    private void Step()
    {
        var pending = Runtime.Http.InFlight + Runtime.Web.InFlight > 0;
        if (pending)
        {
            // Answers arrive on real sockets in real time, while the fake clock could run the ad path's 10 s bounds
            // in a few milliseconds. With a request out, fake time runs at most ten times as fast as the wall
            // clock, so a loopback answer always has a second of wall time before a 10 s bound.
            FramesWhilePending++;
            _pendingWall.Start();
            _pendingFake += Frame;
            var ahead = _pendingFake / PacingFactor - _pendingWall.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        else
        {
            _pendingWall.Stop();
        }
        Clock.Advance(Frame);
        var watch = Stopwatch.StartNew();
        Runtime.Step();
        LongestStepMilliseconds = Math.Max(LongestStepMilliseconds, watch.Elapsed.TotalMilliseconds);
        Frames++;
        _frozenFor = Runtime.Time.Scale == 0f ? _frozenFor + Frame : 0;
        LongestFrozenSeconds = Math.Max(LongestFrozenSeconds, _frozenFor);
    }

    public List<LogLine> Lines()
    {
        lock (_lines)
        {
            return new List<LogLine>(_lines);
        }
    }

    /// <summary>Lines whose text starts with <paramref name="prefix"/>.</summary>
    public int Count(string prefix, LogLevel? level = null)
    {
        var n = 0;
        foreach (var line in Lines())
        {
            if (line.Text.StartsWith(prefix, StringComparison.Ordinal) && (level is null || line.Level == level))
            {
                n++;
            }
        }
        return n;
    }

    private static void ResetStatics()
    {
        GameStatics.ResetForTests();
        API_Manager.ResetStatics();
        QX_AdPlay.ResetStatics();
        VTLAdBridge.ResetStatics();
        CheckScoreEligibility.ResetStatics();
    }

    public async ValueTask DisposeAsync()
    {
        Runtime.Scenes.Register("FaultsEmpty", _ => { });
        Runtime.Scenes.LoadNow("FaultsEmpty");
        Runtime.Dispose();
        GameConfig.Current = _previousConfig;
        ResetStatics();
        await Server.DisposeAsync();
        await Services.DisposeAsync();
        ApiTestRuntime.DeleteFolder(_folder);
    }
}
