namespace Gloopa.Engine.Audio;

/// <summary>
/// An output with no device: voices make no sound, so tests run anywhere. Play positions and clip ends are kept
/// by the engine on its clock, so they happen exactly as with a device. It keeps the voices that are live so a
/// test can see what the engine asked for.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly List<HeadlessVoice> _live = new();

    public bool IsAvailable => false;

    public int VoicesStarted { get; private set; }

    /// <summary>Voices started and not yet stopped, in the order they were started.</summary>
    public IReadOnlyList<HeadlessVoice> LiveVoices => _live;

    public IAudioVoice Start(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        VoicesStarted++;
        var voice = new HeadlessVoice(this, clip, volume, loop, startSeconds);
        _live.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            _live[i].Stop();
        }
    }

    /// <summary>A silent voice that remembers what it was told.</summary>
    public sealed class HeadlessVoice : IAudioVoice
    {
        private readonly HeadlessAudioOutput _owner;

        internal HeadlessVoice(HeadlessAudioOutput owner, AudioClip clip, float volume, bool loop, double startSeconds)
        {
            _owner = owner;
            Clip = clip;
            Volume = volume;
            Loop = loop;
            StartSeconds = startSeconds;
        }

        public AudioClip Clip { get; }

        public float Volume { get; private set; }

        public bool Loop { get; }

        public double StartSeconds { get; }

        public bool IsPaused { get; private set; }

        public bool IsStopped { get; private set; }

        public void SetVolume(float volume) => Volume = volume;

        public void Pause() => IsPaused = true;

        public void Resume() => IsPaused = false;

        public void Stop()
        {
            if (IsStopped)
            {
                return;
            }
            IsStopped = true;
            _owner._live.Remove(this);
        }
    }
}
