using Gloopa.Desktop.Sound;

namespace Gloopa.Desktop.Video;

/// <summary>The program's video decoder: ffmpeg for the picture, the Raylib output's streaming voices for the sound.</summary>
internal static class DesktopVideo
{
    /// <summary>Without a sound device the picture still plays, silently.</summary>
    public static FfmpegVideoDecoder CreateDecoder(RaylibAudioOutput audio, FfmpegOptions? options = null) =>
        new((sampleRate, channels) => audio.IsAvailable ? new PcmVoiceSink(audio.OpenStream(sampleRate, channels)) : null, options);
}
