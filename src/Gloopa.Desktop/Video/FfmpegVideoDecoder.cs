using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Video;

/// <summary>
/// The engine's video decoder on the desktop: each stream is decoded by one ffmpeg process reading the
/// address directly, once, for picture and sound (the media is streamed, never downloaded first). Only http
/// and https addresses of MP4 media are opened. The picture comes as planar YUV frames at the media's own
/// frame rate, for the host to convert when drawing; its sound, when a sink is given, as PCM paced by the
/// picture's clock. Once asked to (<see cref="KeepStandby"/>), it keeps one ffmpeg started ahead and waiting,
/// which the next stream takes, so an ad does not wait for ffmpeg to load.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    /// <summary>
    /// How long after the last stream ends a new standby is started: past the ad's last frames and its closing,
    /// and soon enough for the next ad, which needs a whole round of play first.
    /// </summary>
    private static readonly TimeSpan StandbyDelayAfterAd = TimeSpan.FromSeconds(1.5);

    private readonly Func<int, int, IPcmStreamSink?>? _soundSinks;
    private readonly object _gate = new();
    private DecoderStandby? _standby;
    private Action<string>? _log;
    private bool _keepStandby;
    private int _openStreams;

    /// <param name="soundSinks">
    /// Makes the sink for one stream's sound from its sample rate and channel count; called on the main thread.
    /// Null, or a null result, plays the picture without sound.
    /// </param>
    public FfmpegVideoDecoder(Func<int, int, IPcmStreamSink?>? soundSinks = null, FfmpegOptions? options = null)
    {
        _soundSinks = soundSinks;
        Options = options ?? new FfmpegOptions();
    }

    public FfmpegOptions Options { get; }

    /// <summary>ffmpeg processes of all streams that are still running.</summary>
    public static int RunningProcessCount => MediaProcess.LiveCount;

    /// <summary>ffmpeg processes decoding a stream: <see cref="RunningProcessCount"/> but the standbys still waiting.</summary>
    internal static int DecodingProcessCount => MediaProcess.DecodingCount;

    /// <summary>True while a standby ffmpeg is loaded and waiting for the next stream's address.</summary>
    public bool StandbyWaiting
    {
        get
        {
            lock (_gate)
            {
                return _standby?.IsWaiting == true;
            }
        }
    }

    /// <summary>The process id of the standby ffmpeg, 0 when there is none (for benchmarks).</summary>
    internal int StandbyProcessId
    {
        get
        {
            lock (_gate)
            {
                return _standby?.ProcessId ?? 0;
            }
        }
    }

    /// <summary>Kills every decoding process of the program, standbys included; also done by itself when the program exits.</summary>
    public static void StopAll()
    {
        DecoderStandby.StopAll();
        MediaProcess.KillAll();
    }

    /// <summary>
    /// From now on keeps one ffmpeg started ahead, the first after <paramref name="delay"/>, a new one a while after
    /// each stream ends. <paramref name="log"/> gets a line when a standby could not be used; any thread.
    /// </summary>
    public void KeepStandby(TimeSpan delay, Action<string>? log = null)
    {
        lock (_gate)
        {
            _log = log;
            _keepStandby = true;
            _standby ??= DecoderStandby.Begin(Options, log, delay);
        }
    }

    /// <summary>Stops keeping a standby and kills the one waiting; streams already open go on.</summary>
    public void Dispose()
    {
        DecoderStandby? standby;
        lock (_gate)
        {
            _keepStandby = false;
            standby = _standby;
            _standby = null;
        }
        standby?.Dispose();
    }

    public IVideoStream Open(string url)
    {
        var checkedUrl = MediaUrl.Check(url, out var reason);
        if (checkedUrl is null)
        {
            return FfmpegVideoStream.Refused(reason);
        }
        DecoderStandby? standby;
        Action<string>? log;
        lock (_gate)
        {
            standby = _standby;
            _standby = null;
            log = _log;
            _openStreams++;
        }
        if (standby is not null && !standby.CanTake(out var why))
        {
            log?.Invoke("video: " + why + "; starting a decoder for this ad");
            // Killing and reaping it is not the main thread's wait.
            ThreadPool.UnsafeQueueUserWorkItem(s => s.Dispose(), standby, preferLocal: false);
            standby = null;
        }
        return FfmpegVideoStream.Start(checkedUrl, Options, _soundSinks, standby, StreamDisposed);
    }

    /// <summary>After the last open stream is gone, the next standby is started (after a pause, off the main thread).</summary>
    private void StreamDisposed()
    {
        lock (_gate)
        {
            _openStreams--;
            if (_keepStandby && _openStreams == 0 && _standby is null)
            {
                _standby = DecoderStandby.Begin(Options, _log, StandbyDelayAfterAd);
            }
        }
    }
}

/// <summary>Where the programs are and how long a silent connection is waited for.</summary>
public sealed class FfmpegOptions
{
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>A read or connect that gets nothing for this long fails the stream.</summary>
    public double IoTimeoutSeconds { get; init; } = 10;

    /// <summary>
    /// Threads of ffmpeg's picture decoder. An ad is small: one thread costs the least CPU, and more only bring
    /// the first frame a few milliseconds sooner (see the ad rows of BENCHMARKS.md).
    /// </summary>
    public int DecoderThreads { get; init; } = 1;

    /// <summary>Pictures larger than this on either side are refused rather than decoded into memory.</summary>
    public int MaxPictureSide { get; init; } = 4096;

    internal int IoTimeoutMicroseconds => (int)Math.Clamp(IoTimeoutSeconds * 1_000_000, 100_000, int.MaxValue);
}
