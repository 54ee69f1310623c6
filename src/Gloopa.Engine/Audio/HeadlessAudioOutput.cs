namespace Gloopa.Engine.Audio;

/// <summary>
/// An output with no device: voices make no sound, so tests run anywhere. Play positions and clip ends are kept
/// by the engine on its clock, so they happen exactly as with a device. It keeps the voices that are live so a
/// test can see what the engine asked for. Stopped voices are reused for later starts, so a one-shot on every
/// jump makes no garbage; the engine steers them through handles, which a reuse leaves behind.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly List<HeadlessVoice> _live = new();
    private readonly Stack<HeadlessVoice> _spare = new();

    public bool IsAvailable => false;

    public int VoicesStarted { get; private set; }

    /// <summary>Voices started and not yet stopped, in the order they were started.</summary>
    public IReadOnlyList<HeadlessVoice> LiveVoices => _live;

    public AudioVoiceHandle Start(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        VoicesStarted++;
        var voice = _spare.Count > 0 ? _spare.Pop() : new HeadlessVoice(this);
        voice.Begin(clip, volume, loop, startSeconds);
        _live.Add(voice);
        return new AudioVoiceHandle(voice);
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

        internal HeadlessVoice(HeadlessAudioOutput owner)
        {
            _owner = owner;
            Clip = null!;
        }

        internal void Begin(AudioClip clip, float volume, bool loop, double startSeconds)
        {
            Clip = clip;
            Volume = volume;
            Loop = loop;
            StartSeconds = startSeconds;
            IsPaused = false;
            IsStopped = false;
        }

        public int Generation { get; private set; }

        public AudioClip Clip { get; private set; }

        public float Volume { get; private set; }

        public bool Loop { get; private set; }

        public double StartSeconds { get; private set; }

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
            Generation++;
            _owner._live.Remove(this);
            _owner._spare.Push(this);
        }
    }
}
