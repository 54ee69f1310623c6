using Gloopa.Engine.Audio;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Web;

public enum WebRequestKind
{
    Text,
    AudioClipMpeg,
}

/// <summary>
/// A GET request of the engine: the body as text, or downloaded whole and decoded as an audio clip. Yield it
/// from a timed routine to wait for its end; dispose it when done. TODO(web helper).
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    private WebRequest(string url, WebRequestKind kind)
    {
        Url = url;
        Kind = kind;
    }

    public static WebRequest Get(string url) => new(url, WebRequestKind.Text);

    public static WebRequest GetAudioClip(string url) => new(url, WebRequestKind.AudioClipMpeg);

    public string Url { get; }

    public WebRequestKind Kind { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The server could not be reached, or the answer could not be read.</summary>
    public bool IsNetworkError { get; internal set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; internal set; }

    public string? Error { get; internal set; }

    public long ResponseCode { get; internal set; }

    public string Text { get; internal set; } = string.Empty;

    public AudioClip? AudioClip { get; internal set; }

    /// <summary>Starts the request; the completion is handled on the main thread.</summary>
    public WebRequest Send()
    {
        GameRuntime.Current.Web.Send(this);
        return this;
    }

    public bool IsOver(GameRuntime runtime) => IsDone;

    public void Dispose()
    {
        IsDisposed = true;
    }

    public bool IsDisposed { get; private set; }
}
