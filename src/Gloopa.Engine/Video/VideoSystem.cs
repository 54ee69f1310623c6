namespace Gloopa.Engine.Video;

/// <summary>
/// Drives the video players: opens their streams, moves them on by the real time of each frame (so a video
/// plays while the game is frozen) and copies new frames into their textures. A failing stream never takes the
/// frame down: its player gets the error text and an error log line.
/// </summary>
public sealed class VideoSystem : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<VideoPlayer> _players = new();
    private readonly List<VideoPlayer> _pass = new();

    internal VideoSystem(GameRuntime runtime, IVideoDecoder decoder)
    {
        _runtime = runtime;
        Decoder = decoder;
    }

    public IVideoDecoder Decoder { get; }

    /// <summary>
    /// How far short of its length a stream may end and still count as played to its end: container durations
    /// and the last frame's time differ by a frame or by a track slightly longer than the picture.
    /// </summary>
    public const double EndSlackSeconds = 1.0;

    /// <summary>The enabled players on active objects.</summary>
    public IReadOnlyList<VideoPlayer> Players => _players;

    internal void Add(VideoPlayer p)
    {
        if (p.Registered)
        {
            return;
        }
        p.Registered = true;
        _players.Add(p);
    }

    internal void Remove(VideoPlayer p)
    {
        if (!p.Registered)
        {
            return;
        }
        Stop(p);
        p.Registered = false;
        _players.Remove(p);
    }

    internal void Play(VideoPlayer p)
    {
        if (!p.Registered)
        {
            return;
        }
        var reopen = p.Stream is not null && (p.OpenedUrl != p.Url || p.HasEnded || p.Error is not null);
        if (reopen)
        {
            CloseStream(p);
        }
        if (p.Stream is null)
        {
            if (!Open(p))
            {
                return;
            }
        }
        p.WantsPlay = true;
        try
        {
            p.Stream!.Play();
        }
        catch (Exception e)
        {
            Fail(p, e.Message);
        }
    }

    internal void Pause(VideoPlayer p)
    {
        if (p.Stream is null || !p.WantsPlay)
        {
            return;
        }
        p.WantsPlay = false;
        p.IsPlaying = false;
        try
        {
            p.Stream.Pause();
        }
        catch (Exception e)
        {
            Fail(p, e.Message);
        }
    }

    /// <summary>
    /// Holds every playing stream (picture and sound) for a pause of the whole game, or lets them go on; the
    /// players keep reporting what they did before, so the game sees no change when it resumes.
    /// </summary>
    internal void Hold(bool hold)
    {
        for (var i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p.Stream is null || !p.WantsPlay)
            {
                continue;
            }
            try
            {
                if (hold)
                {
                    p.Stream.Pause();
                }
                else
                {
                    p.Stream.Play();
                }
            }
            catch (Exception e)
            {
                Fail(p, e.Message);
            }
        }
    }

    internal void Stop(VideoPlayer p)
    {
        CloseStream(p);
        p.Error = null;
    }

    /// <summary>Moves every open stream on by the real time of the frame and shows what is new.</summary>
    internal void Advance(double realDelta)
    {
        if (_players.Count == 0)
        {
            return;
        }
        // Listeners of the end may switch players on or off; walk a copy.
        _pass.Clear();
        _pass.AddRange(_players);
        var delta = realDelta > 0 ? realDelta : 0;
        for (var i = 0; i < _pass.Count; i++)
        {
            var p = _pass[i];
            if (p.Registered && p.Stream is not null)
            {
                AdvancePlayer(p, delta);
            }
        }
        _pass.Clear();
    }

    private void AdvancePlayer(VideoPlayer p, double delta)
    {
        var stream = p.Stream!;
        bool newFrame;
        try
        {
            var failure = stream.Error;
            if (failure is not null)
            {
                Fail(p, failure);
                return;
            }
            var buffer = FitTarget(p, stream.Width, stream.Height, stream.FrameFormat);
            if (buffer is { Length: > 0 })
            {
                var frame = buffer;
                newFrame = stream.AdvanceSwapping(p.WantsPlay ? delta : 0, ref frame);
                if (newFrame && !ReferenceEquals(frame, buffer))
                {
                    p.TargetTexture!.ExchangePixels(frame);
                }
                else if (newFrame)
                {
                    p.TargetTexture!.MarkChanged();
                }
            }
            else
            {
                newFrame = stream.Advance(p.WantsPlay ? delta : 0, buffer);
            }
            p.Time = stream.Time;
            p.Length = stream.Length is { } length && length > 0 && !double.IsNaN(length) ? length : 0;
            p.IsPrepared = stream.HasStarted;
            failure = stream.Error;
            if (failure is not null)
            {
                Fail(p, failure);
                return;
            }
        }
        catch (Exception e)
        {
            Fail(p, e.Message);
            return;
        }
        if (stream.HasEnded && !p.HasEnded)
        {
            var early = EarlyEnd(stream);
            if (early is not null)
            {
                Fail(p, early);
                return;
            }
            p.HasEnded = true;
            p.WantsPlay = false;
            p.IsPlaying = false;
            try
            {
                p.RaiseLoopPointReached();
            }
            catch (Exception e)
            {
                _runtime.Log.Exception(e, "video: end listener of '" + p.SceneObject.Name + "'");
            }
            return;
        }
        p.IsPlaying = p.WantsPlay && p.IsPrepared && !p.HasEnded;
    }

    /// <summary>Why an ended stream did not play to its end, or null when it did.</summary>
    private static string? EarlyEnd(IVideoStream stream)
    {
        var length = stream.Length;
        if (length is not { } l || !(l > 0) || double.IsInfinity(l))
        {
            return "the stream ended before its length was known";
        }
        var time = stream.Time;
        if (time + EndSlackSeconds >= l)
        {
            return null;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "the stream ended at {0:0.###} s of its {1:0.###} s", time, l);
    }

    /// <summary>The buffer the stream copies into: the target's pixels at the picture's size and layout, empty while the size is unknown.</summary>
    private static byte[]? FitTarget(VideoPlayer p, int width, int height, VideoFrameFormat format)
    {
        var target = p.TargetTexture;
        if (target is null)
        {
            return null;
        }
        if (width <= 0 || height <= 0)
        {
            return Array.Empty<byte>();
        }
        // A released texture gets its pixels back here, at the stream's size.
        if (target.IsReleased || target.Width != width || target.Height != height || target.Format != format)
        {
            target.Resize(width, height, format);
        }
        return target.Pixels;
    }

    private bool Open(VideoPlayer p)
    {
        p.Error = null;
        p.HasEnded = false;
        if (string.IsNullOrWhiteSpace(p.Url))
        {
            Fail(p, "no video address was given");
            return false;
        }
        try
        {
            p.Stream = Decoder.Open(p.Url);
            p.OpenedUrl = p.Url;
            return true;
        }
        catch (Exception e)
        {
            p.Stream = null;
            Fail(p, e.Message);
            return false;
        }
    }

    private void Fail(VideoPlayer p, string message)
    {
        CloseStream(p);
        p.Error = message;
        _runtime.Log.Error("video: '" + p.Url + "' failed: " + message);
        try
        {
            p.RaiseErrorReceived(message);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, "video: error listener of '" + p.SceneObject.Name + "'");
        }
    }

    private void CloseStream(VideoPlayer p)
    {
        var stream = p.Stream;
        p.Stream = null;
        p.OpenedUrl = null;
        p.WantsPlay = false;
        p.IsPlaying = false;
        p.IsPrepared = false;
        p.HasEnded = false;
        p.Time = 0;
        p.Length = 0;
        if (stream is null)
        {
            return;
        }
        try
        {
            stream.Dispose();
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, "video: closing '" + p.Url + "'");
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < _players.Count; i++)
        {
            CloseStream(_players[i]);
        }
    }
}
