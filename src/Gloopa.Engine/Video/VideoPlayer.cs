using Gloopa.Engine.Core;

namespace Gloopa.Engine.Video;

/// <summary>Streams a media address into a render texture. TODO(video helper): open, advance, end, errors.</summary>
public sealed class VideoPlayer : Component
{
    public string Url { get; set; } = string.Empty;

    public RenderTexture? TargetTexture { get; set; }

    public bool IsPlaying { get; internal set; }

    public bool IsPrepared { get; internal set; }

    /// <summary>Play position in seconds.</summary>
    public double Time { get; internal set; }

    /// <summary>Length in seconds, 0 while unknown.</summary>
    public double Length { get; internal set; }

    public string? Error { get; internal set; }

    public void Play() => Runtime.Video.Play(this);

    public void Pause() => Runtime.Video.Pause(this);

    public void Stop() => Runtime.Video.Stop(this);

    protected internal override void OnEnabled() => Runtime.Video.Add(this);

    protected internal override void OnDisabled() => Runtime.Video.Remove(this);
}
