using Gloopa.Engine.Core;

namespace Gloopa.Engine.Video;

/// <summary>
/// Streams a media address into a render texture. Only an enabled player on an active object plays; switching
/// it off closes its stream. Time, length and the flags are refreshed once a frame from the stream.
/// </summary>
public sealed class VideoPlayer : Component
{
    // Stream state, kept here and driven by the video system.
    internal bool Registered;
    internal IVideoStream? Stream;
    internal string? OpenedUrl;
    internal bool WantsPlay;

    /// <summary>Address of the media; a change takes effect at the next <see cref="Play"/>.</summary>
    public string Url { get; set; } = string.Empty;

    /// <summary>Texture the frames are copied into; it is resized to the picture's size when that differs.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Starts playing whenever the component is enabled (also when its object is switched on again).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while frames advance: after <see cref="Play"/>, once the first frame is ready, until paused, stopped, ended or failed.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>True once the stream's first frame is ready.</summary>
    public bool IsPrepared { get; internal set; }

    /// <summary>Play position in seconds: the time of the frame last shown.</summary>
    public double Time { get; internal set; }

    /// <summary>Length in seconds, 0 while unknown.</summary>
    public double Length { get; internal set; }

    /// <summary>True once the media played to its end (until the next <see cref="Play"/> or <see cref="Stop"/>).</summary>
    public bool HasEnded { get; internal set; }

    /// <summary>Why the stream failed, or null.</summary>
    public string? Error { get; internal set; }

    /// <summary>Raised once when the media has played to its end.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised once for each failure of a stream, with its text (also for one that stopped before its length).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Plays: opens the stream for <see cref="Url"/> when none is open (or the address changed, or it ended), resumes a paused one.</summary>
    public void Play() => Runtime.Video.Play(this);

    /// <summary>Holds playback; <see cref="Time"/> stays and <see cref="Play"/> goes on from there.</summary>
    public void Pause() => Runtime.Video.Pause(this);

    /// <summary>Closes the stream; time and length go back to 0.</summary>
    public void Stop() => Runtime.Video.Stop(this);

    internal void RaiseLoopPointReached() => LoopPointReached?.Invoke(this);

    internal void RaiseErrorReceived(string message) => ErrorReceived?.Invoke(this, message);

    protected internal override void OnEnabled()
    {
        Runtime.Video.Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Runtime.Video.Remove(this);

    protected internal override void OnCopied(Component source)
    {
        // A copy starts without a stream; listeners belong to the original.
        Registered = false;
        Stream = null;
        OpenedUrl = null;
        WantsPlay = false;
        IsPlaying = false;
        IsPrepared = false;
        Time = 0;
        Length = 0;
        HasEnded = false;
        Error = null;
        LoopPointReached = null;
        ErrorReceived = null;
    }
}
