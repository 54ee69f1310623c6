using Gloopa.Desktop.Sound;

namespace Gloopa.Desktop.Video;

/// <summary>A video's sound played through a streaming voice of the Raylib audio output.</summary>
public sealed class PcmVoiceSink : IPcmStreamSink
{
    private readonly PcmStreamVoice _voice;

    public PcmVoiceSink(PcmStreamVoice voice)
    {
        _voice = voice ?? throw new ArgumentNullException(nameof(voice));
    }

    public bool Write(ReadOnlySpan<short> samples) => _voice.Write(samples);

    public void Pause() => _voice.Pause();

    public void Resume() => _voice.Resume();

    public void Stop() => _voice.Stop();
}
