using Gloopa.Engine.Audio;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Web;

public enum WebRequestKind
{
    Text,
    AudioClipMpeg,
}

/// <summary>
/// A GET request of the engine: the body as text, or downloaded whole and decoded as an MP3 audio clip.
/// Its result fields are set all at once on the main thread, at the start of the frame after the answer
/// arrived. Yield it from a timed routine to wait for its end (yielding an unsent request sends it);
/// dispose it when done: a request disposed before it ends is cancelled and its result never arrives.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    private WebRequest(string url, WebRequestKind kind)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Kind = kind;
    }

    public static WebRequest Get(string url) => new(url, WebRequestKind.Text);

    public static WebRequest GetAudioClip(string url) => new(url, WebRequestKind.AudioClipMpeg);

    public string Url { get; }

    public WebRequestKind Kind { get; }

    /// <summary>Gives up after this long, with a network error; null (the default) takes the web client's limit for the kind.</summary>
    public TimeSpan? Timeout { get; set; }

    public bool IsSent { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// No usable answer: the server could not be reached or refused the connection, the answer was cut off,
    /// too large, a redirect that was not followed, or (for audio) not decodable. <see cref="Error"/> says which.
    /// </summary>
    public bool IsNetworkError { get; internal set; }

    /// <summary>The server answered with a status of 400 or more; <see cref="Error"/> holds its status line.</summary>
    public bool IsHttpError { get; internal set; }

    /// <summary>Why the request failed; null when it did not.</summary>
    public string? Error { get; internal set; }

    /// <summary>The answer's HTTP status, or 0 when no answer arrived.</summary>
    public long ResponseCode { get; internal set; }

    /// <summary>The body as text; for an audio request only when the server answered with an error status.</summary>
    public string Text { get; internal set; } = string.Empty;

    public AudioClip? AudioClip { get; internal set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Set while the request is in flight; cancelled when it is disposed or the engine shuts down.</summary>
    internal CancellationTokenSource? Dropped { get; set; }

    internal WebClient? Client { get; set; }

    /// <summary>The parsed <see cref="Url"/>, once a send has checked it.</summary>
    internal Uri? Address { get; set; }

    /// <summary>An uncancelled token source left by the last send, for the next one.</summary>
    internal CancellationTokenSource? SpareDropped { get; set; }

    /// <summary>The worker's job of the last send, filled again by the next one.</summary>
    internal WebSend? Sending { get; set; }

    /// <summary>
    /// Makes a finished request ready to be sent again to the same address: the result of the last send is
    /// cleared. A request asked again and again (a probe) is then made once.
    /// </summary>
    public void Reset()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsSent && !IsDone)
        {
            throw new InvalidOperationException($"the web request for {Url} is still in flight");
        }
        IsSent = false;
        IsDone = false;
        IsNetworkError = false;
        IsHttpError = false;
        Error = null;
        ResponseCode = 0;
        Text = string.Empty;
        AudioClip = null;
    }

    /// <summary>Starts the request on the running engine; the result is applied on its main thread.</summary>
    public WebRequest Send()
    {
        GameRuntime.Current.Web.Send(this);
        return this;
    }

    void IRoutineWait.Begin(GameRuntime runtime)
    {
        if (!IsSent && !IsDisposed)
        {
            runtime.Web.Send(this);
        }
    }

    /// <summary>Over when the result has arrived, or when the request was disposed (it will then never arrive).</summary>
    public bool IsOver(GameRuntime runtime) => IsDone || IsDisposed;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Client?.Drop(this);
    }
}
