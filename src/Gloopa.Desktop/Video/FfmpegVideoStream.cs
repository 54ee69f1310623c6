using System.ComponentModel;
using Gloopa.Engine.Video;

namespace Gloopa.Desktop.Video;

/// <summary>
/// One media address being decoded. A background thread probes it and starts ffmpeg for the picture (and one
/// for the sound); their output threads fill a small frame queue and a sound buffer. The main thread's
/// <see cref="Advance"/> moves the play clock on by real time, hands out the newest due frame and passes the
/// sound on up to the clock. While no decoded frame is there yet, the clock waits, so picture and sound stay
/// in step through a slow connection. Disposing kills every process of the stream.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    private const int MaxQueueBytes = 32 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly List<MediaProcess> _processes = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly string _url;
    private readonly FfmpegOptions _options;
    private readonly Func<int, int, IPcmStreamSink?>? _soundSinks;

    // Written by the background threads, read by the main thread.
    private volatile string? _error;
    private volatile MediaInfo? _info;
    private volatile FrameQueue? _frames;
    private volatile PcmFeed? _sound;
    private volatile bool _started;
    private volatile bool _decoderEnded;
    private long _decodedFrames;
    private bool _disposed;

    // Main thread only.
    private bool _playing;
    private bool _ended;
    private bool _soundSinkAsked;
    private IPcmStreamSink? _sink;
    private double _clock;
    private long _shownIndex = -1;

    private FfmpegVideoStream(string url, FfmpegOptions options, Func<int, int, IPcmStreamSink?>? soundSinks)
    {
        _url = url;
        _options = options;
        _soundSinks = soundSinks;
    }

    /// <summary>A stream that failed before anything started: its address was not accepted.</summary>
    public static FfmpegVideoStream Refused(string reason)
    {
        var stream = new FfmpegVideoStream(string.Empty, new FfmpegOptions(), null);
        stream._error = "media address refused: " + reason;
        return stream;
    }

    public static FfmpegVideoStream Start(string url, FfmpegOptions options, Func<int, int, IPcmStreamSink?>? soundSinks)
    {
        var stream = new FfmpegVideoStream(url, options, soundSinks);
        var thread = new Thread(stream.Prepare) { IsBackground = true, Name = "ffmpeg probe" };
        thread.Start();
        return stream;
    }

    public double? Length
    {
        get
        {
            var info = _info;
            if (info is null)
            {
                return null;
            }
            if (info.Duration is { } d)
            {
                return d;
            }
            return _decoderEnded ? Interlocked.Read(ref _decodedFrames) / info.FrameRate : null;
        }
    }

    public int Width => _info?.Width ?? 0;

    public int Height => _info?.Height ?? 0;

    public bool HasStarted => _started;

    public bool HasEnded => _ended;

    public string? Error => _error;

    public double Time { get; private set; }

    /// <summary>Decoded frames waiting to be shown (for tests and benchmarks).</summary>
    internal int ReadyFrames => _frames?.ReadyCount ?? 0;

    /// <summary>Where the sound has been passed on to, in seconds (for tests and benchmarks).</summary>
    internal double SoundSecondsWritten => (_sound?.FramesWritten ?? 0) / (double)FfmpegArguments.SampleRate;

    public void Play()
    {
        if (_playing)
        {
            return;
        }
        _playing = true;
        _sink?.Resume();
    }

    public void Pause()
    {
        if (!_playing)
        {
            return;
        }
        _playing = false;
        _sink?.Pause();
    }

    public bool Advance(double realDelta, byte[]? rgba)
    {
        var info = _info;
        var frames = _frames;
        if (_disposed || _error is not null || _ended || info is null || frames is null)
        {
            return false;
        }
        OpenSoundSink(info);
        var frameSeconds = 1.0 / info.FrameRate;
        if (_playing && realDelta > 0 && _started)
        {
            var next = _clock + realDelta;
            if (!frames.TryPeek(out _) && !_decoderEnded)
            {
                // Nothing decoded yet past the frame shown: the clock waits for it (the connection is slow), half a
                // frame short of the next one, so that frame is shown on its own once it comes rather than skipped.
                next = Math.Min(next, Math.Max(_clock, (_shownIndex + 0.5) * frameSeconds));
            }
            _clock = next;
        }
        var handed = HandOut(frames, frameSeconds, rgba, out var sizeMismatch);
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

    private bool HandOut(FrameQueue frames, double frameSeconds, byte[]? rgba, out bool sizeMismatch)
    {
        sizeMismatch = false;
        byte[]? newest = null;
        long newestIndex = -1;
        while (frames.TryPeek(out var index) && index * frameSeconds <= _clock + 1e-9)
        {
            if (rgba is not null && rgba.Length != frames.FrameBytes)
            {
                // The player fits its buffer to Width x Height and asks again; the frame stays due.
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
        if (rgba is not null)
        {
            Buffer.BlockCopy(newest, 0, rgba, 0, frames.FrameBytes);
        }
        frames.Recycle(newest);
        _shownIndex = newestIndex;
        Time = newestIndex * frameSeconds;
        return true;
    }

    private void OpenSoundSink(MediaInfo info)
    {
        if (_soundSinkAsked)
        {
            return;
        }
        _soundSinkAsked = true;
        if (!info.HasAudio || _soundSinks is null)
        {
            return;
        }
        try
        {
            _sink = _soundSinks(FfmpegArguments.SampleRate, FfmpegArguments.Channels);
        }
        catch (Exception e)
        {
            // No sound device for it: the picture plays on without sound.
            _sink = null;
            System.Diagnostics.Debug.WriteLine("video sound sink: " + e.Message);
        }
        if (_sink is null)
        {
            return;
        }
        if (!_playing)
        {
            _sink.Pause();
        }
        StartSound(_sink);
    }

    public void Dispose()
    {
        MediaProcess[] running;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            running = _processes.ToArray();
        }
        _cancel.Cancel();
        foreach (var p in running)
        {
            p.Kill();
        }
        _sound?.Stop();
        _sink?.Stop();
        _playing = false;
    }

    /// <summary>Background: probes the address, then starts the picture's decoder.</summary>
    private void Prepare()
    {
        try
        {
            var info = Probe();
            if (info is null)
            {
                return;
            }
            if (!info.HasVideo || info.Width <= 0 || info.Height <= 0)
            {
                _error = "no video picture in " + _url;
                return;
            }
            if (info.Width > _options.MaxPictureSide || info.Height > _options.MaxPictureSide)
            {
                _error = $"picture of {info.Width}x{info.Height} is larger than {_options.MaxPictureSide} on a side";
                return;
            }
            var frameBytes = info.Width * info.Height * 4;
            var depth = Math.Clamp(MaxQueueBytes / frameBytes, 3, 8);
            _frames = new FrameQueue(frameBytes, depth);
            var video = StartProcess(_options.FfmpegPath, FfmpegArguments.Video(_url, info.FrameRate, _options.IoTimeoutMicroseconds));
            if (video is null)
            {
                return;
            }
            _info = info;
            var reader = new Thread(() => ReadPicture(video, _frames)) { IsBackground = true, Name = "ffmpeg picture" };
            reader.Start();
        }
        catch (Win32Exception e)
        {
            _error = "ffmpeg could not be started (is it installed?): " + e.Message;
        }
        catch (Exception e)
        {
            _error = "media could not be opened: " + e.Message;
        }
    }

    private MediaInfo? Probe()
    {
        var probe = StartProcess(_options.FfprobePath, MediaProbe.Arguments(_url, _options.IoTimeoutMicroseconds));
        if (probe is null)
        {
            return null;
        }
        try
        {
            var outputTask = new StreamReader(probe.Output).ReadToEndAsync(_cancel.Token);
            if (!outputTask.Wait(TimeSpan.FromSeconds(_options.ProbeTimeoutSeconds)))
            {
                probe.Kill();
                if (!_cancel.IsCancellationRequested)
                {
                    _error = $"no answer from {_url} within {_options.ProbeTimeoutSeconds} s";
                }
                return null;
            }
            var code = probe.WaitForExit(2000);
            if (_cancel.IsCancellationRequested)
            {
                return null;
            }
            if (code != 0)
            {
                var why = probe.ErrorText;
                _error = "media could not be opened: " + (why.Length > 0 ? why : "ffprobe exited with code " + code);
                return null;
            }
            return MediaProbe.Parse(outputTask.Result);
        }
        catch (AggregateException) when (_cancel.IsCancellationRequested)
        {
            return null;
        }
        finally
        {
            Forget(probe);
        }
    }

    private void StartSound(IPcmStreamSink sink)
    {
        var feed = new PcmFeed(sink);
        MediaProcess? audio;
        try
        {
            audio = StartProcess(_options.FfmpegPath, FfmpegArguments.Audio(_url, _options.IoTimeoutMicroseconds));
        }
        catch (Win32Exception)
        {
            return;
        }
        if (audio is null)
        {
            return;
        }
        _sound = feed;
        var reader = new Thread(() => ReadSound(audio, feed)) { IsBackground = true, Name = "ffmpeg sound" };
        reader.Start();
    }

    private void ReadPicture(MediaProcess video, FrameQueue frames)
    {
        long index = 0;
        try
        {
            var output = video.Output;
            while (!_cancel.IsCancellationRequested)
            {
                var pixels = frames.RentFree(_cancel.Token);
                if (pixels is null)
                {
                    break;
                }
                int read;
                try
                {
                    read = output.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false);
                }
                catch (IOException)
                {
                    read = 0;
                }
                if (read < pixels.Length)
                {
                    frames.GiveBack(pixels);
                    break;
                }
                frames.PutReady(index, pixels);
                index++;
                Interlocked.Exchange(ref _decodedFrames, index);
                _started = true;
            }
            if (_cancel.IsCancellationRequested || video.WasKilled)
            {
                return;
            }
            var code = video.WaitForExit(5000);
            if (code != 0)
            {
                var why = video.ErrorText;
                _error = "decoding failed: " + (why.Length > 0 ? why : "ffmpeg exited with code " + code);
            }
            else if (index == 0)
            {
                _error = "the media holds no picture frames";
            }
            else
            {
                _decoderEnded = true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            if (!_cancel.IsCancellationRequested)
            {
                _error = "decoding failed: " + e.Message;
            }
        }
        finally
        {
            Forget(video);
        }
    }

    private void ReadSound(MediaProcess audio, PcmFeed feed)
    {
        try
        {
            feed.ReadAll(audio.Output, _cancel.Token);
            if (!_cancel.IsCancellationRequested && !audio.WasKilled)
            {
                // A sound stream that fails only silences the ad; the picture decides its end.
                audio.WaitForExit(5000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
        }
        finally
        {
            Forget(audio);
        }
    }

    /// <summary>Starts a process that belongs to this stream, or none once the stream is disposed.</summary>
    private MediaProcess? StartProcess(string program, IReadOnlyList<string> arguments)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return null;
            }
            var p = MediaProcess.Start(program, arguments);
            _processes.Add(p);
            return p;
        }
    }

    private void Forget(MediaProcess p)
    {
        lock (_gate)
        {
            _processes.Remove(p);
        }
        p.Dispose();
    }
}
