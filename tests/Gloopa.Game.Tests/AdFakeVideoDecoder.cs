using Gloopa.Engine.Video;

namespace Gloopa.Game.Tests;

/// <summary>
/// A scripted stand-in for the desktop's media decoder, so the ad player can be driven frame by frame on the
/// fake clock: a stream prepares for <see cref="PrepareSeconds"/> of played real time, then plays for
/// <see cref="MediaLength"/> seconds, optionally standing still at <see cref="StallAt"/> or never starting.
/// </summary>
internal sealed class AdFakeVideoDecoder : IVideoDecoder
{
    public double MediaLength { get; set; } = 5;

    public double PrepareSeconds { get; set; } = 0.1;

    public bool NeverStarts { get; set; }

    /// <summary>When set, the streams never say how long they are (a live stream, a container without a duration).</summary>
    public bool StatesNoLength { get; set; }

    public double? StallAt { get; set; }

    /// <summary>When set, every stream reports this failure instead of starting.</summary>
    public string? FailWith { get; set; }

    public int Width { get; set; } = 640;

    public int Height { get; set; } = 360;

    public List<string> OpenedUrls { get; } = new();

    public AdFakeStream? Last { get; private set; }

    public IVideoStream Open(string url)
    {
        OpenedUrls.Add(url);
        Last = new AdFakeStream(this);
        return Last;
    }
}

internal sealed class AdFakeStream : IVideoStream
{
    private readonly AdFakeVideoDecoder _script;
    private double _prepared;
    private bool _playing;

    public AdFakeStream(AdFakeVideoDecoder script)
    {
        _script = script;
    }

    public int PauseCalls { get; private set; }

    public bool IsDisposed { get; private set; }

    public double? Length => HasStarted && !_script.StatesNoLength ? _script.MediaLength : null;

    public int Width => _script.Width;

    public int Height => _script.Height;

    public bool HasStarted { get; private set; }

    public bool HasEnded { get; private set; }

    public string? Error => _script.FailWith;

    public double Time { get; private set; }

    public void Play() => _playing = true;

    public void Pause()
    {
        _playing = false;
        PauseCalls++;
    }

    public bool Advance(double realDelta, byte[]? rgba)
    {
        if (HasEnded || _script.NeverStarts)
        {
            return false;
        }
        if (!HasStarted)
        {
            _prepared += realDelta;
            if (_prepared < _script.PrepareSeconds)
            {
                return false;
            }
            HasStarted = true;
            return Hand(rgba);
        }
        if (!_playing)
        {
            return false;
        }
        var next = Math.Min(Time + realDelta, _script.MediaLength);
        if (_script.StallAt is { } stall && next > stall)
        {
            next = Math.Max(Time, stall);
        }
        Time = next;
        if (Time >= _script.MediaLength)
        {
            HasEnded = true;
        }
        return Hand(rgba);
    }

    private bool Hand(byte[]? rgba)
    {
        if (rgba is null)
        {
            return true;
        }
        if (rgba.Length != Width * Height * 4)
        {
            return false;
        }
        rgba[0] = 255;
        return true;
    }

    public void Dispose() => IsDisposed = true;
}
