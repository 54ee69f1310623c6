using Gloopa.Engine.Video;

namespace Gloopa.Game.Tests;

/// <summary>
/// A stand-in for the media decoder that really fetches the ad's address over HTTP: every
/// <see cref="BytesPerSecond"/> bytes of body are one second of a 64 x 36 picture. The length comes from the
/// announced body length; without one it becomes known only once playback has reached the end of what came,
/// as a decoder learns it from what it decoded. A connection lost mid-body is taken for a clean end of the
/// input, as a lenient decoder does, so the player must tell an early end from a real one by itself. Playback
/// starts once the body has come (or stopped coming), so fake time never runs ahead of the socket.
/// </summary>
internal sealed class AdHttpVideoDecoder : IVideoDecoder
{
    public const int BytesPerSecond = 4096;

    private static readonly HttpClient Client = new();

    public List<AdHttpStream> Opened { get; } = new();

    public IVideoStream Open(string url)
    {
        var stream = new AdHttpStream(url, Client);
        Opened.Add(stream);
        return stream;
    }
}

internal sealed class AdHttpStream : IVideoStream
{
    private readonly CancellationTokenSource _stop = new();
    private long _received;
    private long _announced = -1;
    private volatile bool _bodyDone;
    private bool _playing;

    public AdHttpStream(string url, HttpClient client)
    {
        _ = Task.Run(() => FetchAsync(url, client));
    }

    private double Available => Interlocked.Read(ref _received) / (double)AdHttpVideoDecoder.BytesPerSecond;

    public double? Length
    {
        get
        {
            var announced = Interlocked.Read(ref _announced);
            if (announced >= 0)
            {
                return announced / (double)AdHttpVideoDecoder.BytesPerSecond;
            }
            return _bodyDone && Time >= Available ? Available : null;
        }
    }

    public int Width => 64;

    public int Height => 36;

    public bool HasStarted { get; private set; }

    public bool HasEnded { get; private set; }

    public string? Error => null;

    public double Time { get; private set; }

    public void Play() => _playing = true;

    public void Pause() => _playing = false;

    public bool Advance(double realDelta, byte[]? rgba)
    {
        if (HasEnded || !_bodyDone)
        {
            return false;
        }
        HasStarted = true;
        if (_playing)
        {
            Time = Math.Min(Time + realDelta, Available);
            HasEnded = Time >= Available;
        }
        return rgba is null || rgba.Length == Width * Height * 4;
    }

    private async Task FetchAsync(string url, HttpClient client)
    {
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, _stop.Token);
            if (response.Content.Headers.ContentLength is { } length)
            {
                Interlocked.Exchange(ref _announced, length);
            }
            await using var body = await response.Content.ReadAsStreamAsync(_stop.Token);
            var buffer = new byte[8192];
            int read;
            while ((read = await body.ReadAsync(buffer, _stop.Token)) > 0)
            {
                Interlocked.Add(ref _received, read);
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            // The input stopped: taken for its end.
        }
        _bodyDone = true;
    }

    public void Dispose() => _stop.Cancel();
}
