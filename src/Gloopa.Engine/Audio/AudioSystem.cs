namespace Gloopa.Engine.Audio;

/// <summary>Keeps the enabled audio sources, their voices on the output and their play positions. TODO(audio helper).</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<AudioSource> _sources = new();

    internal AudioSystem(GameRuntime runtime, IAudioOutput output)
    {
        _runtime = runtime;
        Output = output;
    }

    public IAudioOutput Output { get; }

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Remove(AudioSource s)
    {
        Stop(s);
        _sources.Remove(s);
    }

    internal void Play(AudioSource s) => s.IsPlaying = s.Clip is not null;

    internal void Pause(AudioSource s) => s.IsPlaying = false;

    internal void UnPause(AudioSource s) => s.IsPlaying = s.Clip is not null;

    internal void Stop(AudioSource s)
    {
        s.IsPlaying = false;
        s.Time = 0;
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
    }

    internal void Advance(double realDelta)
    {
    }

    public void Dispose() => Output.Dispose();
}
