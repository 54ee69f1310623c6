using System.ComponentModel;
using System.Globalization;
using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Video;

/// <summary>
/// One media address being decoded by one ffmpeg process, which reads the address once for picture and sound.
/// A background thread starts it and reads its output: the stream information (size, rate, sound) from the
/// output's header, planar YUV frames into a small frame queue, PCM into a sound buffer. The main thread's
/// <see cref="Advance"/> moves the play clock on by real time, hands out the newest due frame and passes the
/// sound on up to the clock. While no decoded frame is there yet, the clock waits and so does the sound, so
/// picture and sound stay in step through a slow connection. A decoder that dies, or media that ends before
/// its own stated length, is an <see cref="Error"/>, never an end. Disposing kills the process.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private const int MaxQueueBytes = 32 * 1024 * 1024;

    /// <summary>How much shorter than its stated length a picture may end before it counts as cut short.</summary>
    private const double CutTolerance = 0.5;

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _url;
    private readonly FfmpegOptions _options;
    private readonly Func<int, int, IPcmStreamSink?>? _soundSinks;
    private DecoderStandby? _standby;
    private readonly Action? _whenDisposed;

    // Written by the background threads, read by the main thread.
    private volatile string? _error;
    private volatile AviHeader? _header;
    private volatile FrameQueue? _frames;
    private volatile PcmFeed? _sound;
    private volatile bool _started;
    private volatile bool _decoderEnded;
    private long _durationBits = -1;
    private long _decodedFrames;
    private MediaProcess? _process;
    private bool _isDisposed;

    // Main thread only.
    private bool _playing;
    private bool _running;
    private bool _ended;
    private bool _soundSinkAsked;
    private IPcmStreamSink? _sink;
    private double _clock;
    private long _shownIndex = -1;

    private FfmpegVideoStream(string url, FfmpegOptions options, Func<int, int, IPcmStreamSink?>? soundSinks, DecoderStandby? standby, Action? disposed)
    {
        _url = url;
        _options = options;
        _soundSinks = soundSinks;
        _standby = standby;
        _whenDisposed = disposed;
    }

    /// <summary>A stream that failed before anything started: its address was not accepted.</summary>
    public static FfmpegVideoStream Refused(string reason)
    {
        var stream = new FfmpegVideoStream(string.Empty, new FfmpegOptions(), null, null, null);
        stream._error = "media address refused: " + reason;
        return stream;
    }

    /// <param name="standby">An ffmpeg already started and waiting for an address, tried before starting one.</param>
    /// <param name="disposed">Called once when the stream is disposed.</param>
    public static FfmpegVideoStream Start(string url, FfmpegOptions options, Func<int, int, IPcmStreamSink?>? soundSinks, DecoderStandby? standby = null, Action? disposed = null)
    {
        var stream = new FfmpegVideoStream(url, options, soundSinks, standby, disposed);
        // The address goes to a waiting ffmpeg from here, so its reading starts without waiting for the thread below.
        if (standby is not null && !standby.Give(url, stream.ReadInformation))
        {
            stream._standby = null;
        }
        DetachedThread.Start(stream.Decode, "ffmpeg output");
        return stream;
    }

    public double? Length
    {
        get
        {
            var stated = StatedLength;
            if (stated is not null)
            {
                return stated;
            }
            var header = _header;
            return header is not null && _decoderEnded ? Interlocked.Read(ref _decodedFrames) / header.FrameRate : null;
        }
    }

    public int Width => _header?.Width ?? 0;

    public int Height => _header?.Height ?? 0;

    public VideoFrameFormat FrameFormat => VideoFrameFormat.I420;

    public bool HasStarted => _started;

    public bool HasEnded => _ended;

    public string? Error => _error;

    public double Time { get; private set; }

    /// <summary>The play clock in seconds: where sound and picture should be now (for tests).</summary>
    internal double Clock => _clock;

    /// <summary>Decoded frames waiting to be shown (for tests and benchmarks).</summary>
    internal int ReadyFrames => _frames?.ReadyCount ?? 0;

    /// <summary>Where the sound has been passed on to, in seconds (for tests and benchmarks).</summary>
    internal double SoundSecondsWritten => (_sound?.FramesWritten ?? 0) / (double)FfmpegArguments.SampleRate;

    /// <summary>The length the media states for itself, once ffmpeg has said it.</summary>
    private double? StatedLength
    {
        get
        {
            var bits = Interlocked.Read(ref _durationBits);
            return bits < 0 ? null : BitConverter.Int64BitsToDouble(bits);
        }
    }

    public void Play()
    {
        if (_playing)
        {
            return;
        }
        // The clock and the sound start together at the next step that has a frame to show.
        _playing = true;
    }

    public void Pause()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        SetRunning(false);
    }

    public bool Advance(double realDelta, byte[]? rgba)
    {
        var frame = rgba;
        return Step(realDelta, ref frame, swap: false);
    }

    public bool AdvanceSwapping(double realDelta, ref byte[] frame)
    {
        byte[]? target = frame;
        var handed = Step(realDelta, ref target, swap: true);
        frame = target!;
        return handed;
    }

    private bool Step(double realDelta, ref byte[]? target, bool swap)
    {
        var header = _header;
        var frames = _frames;
        if (_isDisposed || _error is not null || _ended || header is null || frames is null)
        {
            return false;
        }
        OpenSoundSink();
        var frameSeconds = 1.0 / header.FrameRate;
        var canRun = _playing && _started;
        var frameReady = _decoderEnded || frames.TryPeek(out _);
        var waiting = false;
        if (canRun && _running && realDelta > 0)
        {
            var next = _clock + realDelta;
            if (!frameReady)
            {
                // Nothing decoded yet past the frame shown: the clock waits for it (the connection is slow), half a
                // frame short of the next one, so that frame is shown on its own once it comes rather than skipped.
                var limit = Math.Max(_clock, (_shownIndex + 0.5) * frameSeconds);
                if (next > limit)
                {
                    next = limit;
                    waiting = true;
                }
            }
            _clock = next;
        }
        // A clock that stood (start, pause, stall) moves again only from the next step on, when the sound has
        // been running for as long as the clock then adds.
        SetRunning(canRun && (_running ? !waiting : frameReady));
        var handed = HandOut(frames, frameSeconds, ref target, swap, out var sizeMismatch);
        if (sizeMismatch)
        {
            return false;
        }
        if (_playing && _started)
        {
            _sound?.FeedUntil(_clock);
        }
        if (_decoderEnded && frames.ReadyCount == 0 && _clock + 1e-9 >= Interlocked.Read(ref _decodedFrames) * frameSeconds)
        {
            _ended = true;
            _sound?.Stop();
        }
        return handed;
    }

    /// <summary>
    /// The sound runs exactly while the clock runs. In particular, while the picture waits for frames the sound
    /// waits too: what the device still holds would otherwise play on past the frozen picture and stay ahead of
    /// it for the rest of the media.
    /// </summary>
    private void SetRunning(bool running)
    {
        if (running == _running)
        {
            return;
        }
        _running = running;
        if (running)
        {
            _sink?.Resume();
        }
        else
        {
            _sink?.Pause();
        }
    }

    private bool HandOut(FrameQueue frames, double frameSeconds, ref byte[]? target, bool swap, out bool sizeMismatch)
    {
        sizeMismatch = false;
        byte[]? newest = null;
        long newestIndex = -1;
        while (frames.TryPeek(out var index) && index * frameSeconds <= _clock + 1e-9)
        {
            if (target is not null && target.Length != frames.FrameBytes)
            {
                // The player fits its buffer to the frame's size and asks again; the frame stays due.
                sizeMismatch = newest is null;
                break;
            }
            frames.TryTake(out index, out var pixels);
            if (newest is not null)
            {
                frames.Recycle(newest);
            }
            newest = pixels;
            newestIndex = index;
        }
        if (newest is null)
        {
            return false;
        }
        if (target is not null && swap)
        {
            // The caller's buffer becomes a free one of the queue; the decoded one is handed over as it is.
            frames.Recycle(target);
            target = newest;
        }
        else
        {
            if (target is not null)
            {
                Buffer.BlockCopy(newest, 0, target, 0, frames.FrameBytes);
            }
            frames.Recycle(newest);
        }
        _shownIndex = newestIndex;
        Time = newestIndex * frameSeconds;
        return true;
    }

    private void OpenSoundSink()
    {
        if (_soundSinkAsked)
        {
            return;
        }
        // Called once the header is known, and the feed is made before the header is published.
        _soundSinkAsked = true;
        var sound = _sound;
        if (sound is null)
        {
            return;
        }
        IPcmStreamSink? sink = null;
        try
        {
            sink = _soundSinks?.Invoke(FfmpegArguments.SampleRate, FfmpegArguments.Channels);
        }
        catch (Exception e)
        {
            // No sound device for it: the picture plays on without sound.
            System.Diagnostics.Debug.WriteLine("video sound sink: " + e.Message);
        }
        _sink = sink;
        if (sink is not null && !_running)
        {
            sink.Pause();
        }
        sound.Attach(sink);
    }

    public void Dispose()
    {
        MediaProcess? running;
        lock (_gate)
        {
            if (_isDisposed)
            {
                return;
            }
            _isDisposed = true;
            running = _process;
        }
        _cancel.Cancel();
        running?.Kill();
        _standby?.Dispose();
        _sound?.Stop();
        _sink?.Stop();
        _playing = false;
        _whenDisposed?.Invoke();
    }

    /// <summary>Background: starts ffmpeg and reads its output to the end.</summary>
    private void Decode()
    {
        MediaProcess? process = null;
        try
        {
            process = StartProcess();
            if (process is null)
            {
                return;
            }
            ReadOutput(process);
        }
        catch (Win32Exception e)
        {
            _error = "ffmpeg could not be started (is it installed?): " + e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or IOException)
        {
            if (!_cancel.IsCancellationRequested)
            {
                _error = "decoding failed: " + e.Message;
            }
        }
        finally
        {
            if (process is not null)
            {
                process.Dispose();
            }
        }
    }

    private void ReadOutput(MediaProcess process)
    {
        var avi = new AviReader(process.Output);
        var header = avi.ReadHeader();
        if (header is null)
        {
            Finish(process, avi, 0, "no video picture in " + _url);
            return;
        }
        if (header.Width > _options.MaxPictureSide || header.Height > _options.MaxPictureSide)
        {
            _error = $"picture of {header.Width}x{header.Height} is larger than {_options.MaxPictureSide} on a side";
            process.Kill();
            return;
        }
        var frameBytes = VideoFrameSize.Bytes(VideoFrameFormat.I420, header.Width, header.Height);
        var frames = new FrameQueue(frameBytes, Math.Clamp(MaxQueueBytes / frameBytes, 3, 8), _cancel.Token);
        var sound = header.AudioStream >= 0 ? new PcmFeed() : null;
        _frames = frames;
        _sound = sound;
        _header = header;
        var pcm = new byte[16384];
        long index = 0;
        while (!_cancel.IsCancellationRequested && avi.NextChunk(out var stream, out var size))
        {
            if (stream == header.VideoStream)
            {
                if (size == 0)
                {
                    // A frame that repeats the one before: nothing new to show at its time.
                    index++;
                    continue;
                }
                if (size != frameBytes)
                {
                    _error = $"decoding failed: a frame of {size} bytes where {frameBytes} were expected";
                    process.Kill();
                    return;
                }
                var pixels = frames.RentFree();
                if (pixels is null)
                {
                    return;
                }
                if (!avi.ReadBody(pixels))
                {
                    frames.GiveBack(pixels);
                    break;
                }
                frames.PutReady(index, pixels);
                index++;
                Interlocked.Exchange(ref _decodedFrames, index);
                _started = true;
            }
            else if (stream == header.AudioStream && sound is not null)
            {
                for (var left = size; left > 0;)
                {
                    var piece = Math.Min(left, pcm.Length);
                    if (!avi.ReadBody(pcm.AsSpan(0, piece)) || !sound.Store(pcm.AsSpan(0, piece), _cancel.Token))
                    {
                        break;
                    }
                    left -= piece;
                }
            }
        }
        Interlocked.Exchange(ref _decodedFrames, index);
        Finish(process, avi, index, null);
    }

    /// <summary>After the output ended: a clean end only when ffmpeg exited well and the picture lasted as long as the media says.</summary>
    private void Finish(MediaProcess process, AviReader avi, long frames, string? noHeader)
    {
        if (_cancel.IsCancellationRequested || process.WasKilled)
        {
            return;
        }
        var code = process.WaitForExit(5000);
        if (_cancel.IsCancellationRequested || process.WasKilled)
        {
            return;
        }
        var why = process.ErrorText;
        if (noHeader is not null)
        {
            _error = why.Length > 0 ? "media could not be opened: " + why : code != 0 ? "media could not be opened: ffmpeg exited with code " + code : noHeader;
            return;
        }
        if (code != 0)
        {
            _error = "decoding failed: " + (why.Length > 0 ? why + " (" : string.Empty) + "ffmpeg exited with code " + code + (why.Length > 0 ? ")" : string.Empty);
            return;
        }
        if (avi.Truncated)
        {
            _error = "decoding failed: the decoder's output was cut off";
            return;
        }
        if (frames == 0)
        {
            _error = "the media holds no picture frames";
            return;
        }
        var played = frames / _header!.FrameRate;
        if (StatedLength is { } stated && played < stated - CutTolerance)
        {
            _error = string.Create(CultureInfo.InvariantCulture, $"the media ended early: picture for {played:0.00} s of its {stated:0.00} s") + (why.Length > 0 ? " (" + why + ")" : string.Empty);
            return;
        }
        _decoderEnded = true;
    }

    private MediaProcess? StartProcess()
    {
        var process = _standby?.Await();
        if (process is null && !_cancel.IsCancellationRequested)
        {
            var arguments = FfmpegArguments.Decode(_url, _options.IoTimeoutMicroseconds, _options.DecoderThreads);
            process = MediaProcess.Start(_options.FfmpegPath, arguments, ReadInformation);
        }
        lock (_gate)
        {
            if (!_isDisposed && process is not null)
            {
                _process = process;
                return process;
            }
        }
        process?.Dispose();
        return null;
    }

    /// <summary>Standard error, as it comes: the input's stated length, from the line ffmpeg prints for the input.</summary>
    private void ReadInformation(string line)
    {
        if (Interlocked.Read(ref _durationBits) < 0 && FfmpegInformation.Duration(line) is { } seconds)
        {
            Interlocked.Exchange(ref _durationBits, BitConverter.DoubleToInt64Bits(seconds));
        }
    }
}
