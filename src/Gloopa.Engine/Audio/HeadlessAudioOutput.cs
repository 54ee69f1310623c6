namespace Gloopa.Engine.Audio;

/// <summary>An output with no device: voices make no sound, so tests run anywhere. It counts what it was asked.</summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;

    public int VoicesStarted { get; private set; }

    public IAudioVoice Start(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        VoicesStarted++;
        return SilentVoice.Instance;
    }

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void SetVolume(float volume) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
    }
}
