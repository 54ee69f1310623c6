namespace Gloopa.Engine.Audio;

/// <summary>
/// Keeps the enabled audio sources, their voices on the output and their play positions. Positions move with
/// the real time of each frame (not the game time), so clips go on and end on time while the game is frozen.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly List<AudioSource> _sources = new();
    private readonly Stack<OneShotVoice> _spareShots = new();
    private readonly Stack<List<OneShotVoice>> _spareShotLists = new();

    internal AudioSystem(GameRuntime runtime, IAudioOutput output)
    {
        _runtime = runtime;
        Output = output;
    }

    public IAudioOutput Output { get; }

    internal void Add(AudioSource s)
    {
        if (s.Registered)
        {
            return;
        }
        s.Registered = true;
        _sources.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (!s.Registered)
        {
            return;
        }
        Stop(s);
        s.Registered = false;
        _sources.Remove(s);
        // The emptied list of one-shots serves the next source that plays one: a scene rebuilt for every
        // run then makes no list in its first jump.
        if (s.OneShots is { } shots)
        {
            s.OneShots = null;
            _spareShotLists.Push(shots);
        }
    }

    internal void Play(AudioSource s)
    {
        if (!s.Registered || s.Clip is null)
        {
            return;
        }
        if (!s.Voice.IsNone && s.Paused)
        {
            UnPause(s);
            return;
        }
        // A playing clip restarts; an ended one starts over; a stopped one starts where its time was set (0 after Stop).
        var restart = !s.Voice.IsNone || s.Position >= s.Clip.Length;
        StopMain(s);
        if (restart)
        {
            s.Position = 0;
        }
        StartMain(s);
    }

    internal void Pause(AudioSource s)
    {
        if (s.Voice.IsNone || s.Paused)
        {
            return;
        }
        s.Paused = true;
        s.Voice.Pause();
    }

    internal void UnPause(AudioSource s)
    {
        if (s.Voice.IsNone || !s.Paused)
        {
            return;
        }
        s.Paused = false;
        s.Voice.Resume();
    }

    internal void Stop(AudioSource s)
    {
        StopMain(s);
        s.Position = 0;
        var shots = s.OneShots;
        if (shots is null)
        {
            return;
        }
        for (var i = 0; i < shots.Count; i++)
        {
            StopQuietly(shots[i].Voice);
            Keep(shots[i]);
        }
        shots.Clear();
    }

    /// <summary>Ends the main clip's voice but keeps the position and the one-shots.</summary>
    internal void StopMain(AudioSource s)
    {
        if (!s.Voice.IsNone)
        {
            StopQuietly(s.Voice);
            s.Voice = default;
        }
        s.Paused = false;
    }

    internal void Seek(AudioSource s, float seconds)
    {
        var length = s.Clip?.Length ?? 0f;
        var target = Math.Clamp(float.IsNaN(seconds) ? 0f : seconds, 0f, length);
        s.Position = target;
        if (s.Voice.IsNone)
        {
            return;
        }
        // The output has no seek: the voice is started again at the new place, paused if it was.
        var paused = s.Paused;
        StopMain(s);
        StartMain(s);
        if (paused)
        {
            Pause(s);
        }
    }

    internal void ApplyVolume(AudioSource s)
    {
        s.Voice.SetVolume(s.Volume);
        var shots = s.OneShots;
        if (shots is null)
        {
            return;
        }
        for (var i = 0; i < shots.Count; i++)
        {
            shots[i].Voice.SetVolume(s.Volume * shots[i].VolumeScale);
        }
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        if (clip is null)
        {
            _runtime.Log.Error("audio: a one-shot without a clip was asked for on '" + s.SceneObject.Name + "'");
            return;
        }
        if (!s.Registered)
        {
            return;
        }
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var voice = StartVoice(clip, Math.Min(1f, s.Volume * scale), false, 0);
        if (voice.IsNone)
        {
            return;
        }
        s.OneShots ??= _spareShotLists.Count > 0 ? _spareShotLists.Pop() : new List<OneShotVoice>();
        var shot = _spareShots.Count > 0 ? _spareShots.Pop() : new OneShotVoice();
        shot.Set(voice, clip, scale);
        s.OneShots.Add(shot);
    }

    /// <summary>
    /// Holds every sounding voice on the device (or lets them all go on) without changing what the sources
    /// report: a pause of the whole game, not of a source. A source paused by the game stays paused.
    /// </summary>
    internal void Hold(bool hold)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.Voice.IsNone && !s.Paused)
            {
                HoldQuietly(s.Voice, hold);
            }
            var shots = s.OneShots;
            if (shots is null)
            {
                continue;
            }
            for (var k = 0; k < shots.Count; k++)
            {
                HoldQuietly(shots[k].Voice, hold);
            }
        }
    }

    private void HoldQuietly(AudioVoiceHandle voice, bool hold)
    {
        try
        {
            if (hold)
            {
                voice.Pause();
            }
            else
            {
                voice.Resume();
            }
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, hold ? "audio: holding a voice" : "audio: letting a voice go on");
        }
    }

    /// <summary>Moves every playing voice on by the real time of the frame; ends what reached its end.</summary>
    internal void Advance(double realDelta)
    {
        if (!(realDelta > 0))
        {
            return;
        }
        for (var i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.Voice.IsNone && !s.Paused)
            {
                AdvanceMain(s, realDelta);
            }
            var shots = s.OneShots;
            if (shots is null)
            {
                continue;
            }
            for (var k = shots.Count - 1; k >= 0; k--)
            {
                var shot = shots[k];
                shot.Position += realDelta;
                if (shot.Position >= shot.Clip.Length)
                {
                    StopQuietly(shot.Voice);
                    shots.RemoveAt(k);
                    Keep(shot);
                }
            }
        }
    }

    private static void AdvanceMain(AudioSource s, double realDelta)
    {
        var length = (double)s.Clip!.Length;
        s.Position += realDelta;
        if (s.Position < length)
        {
            return;
        }
        if (s.Loop && length > 0)
        {
            s.Position %= length;
            return;
        }
        s.Position = length;
        StopQuietly(s.Voice);
        s.Voice = default;
    }

    private void StartMain(AudioSource s)
    {
        s.Voice = StartVoice(s.Clip!, s.Volume, s.Loop, s.Position);
        s.Paused = false;
    }

    private AudioVoiceHandle StartVoice(AudioClip clip, float volume, bool loop, double startSeconds)
    {
        try
        {
            return Output.Start(clip, volume, loop, startSeconds);
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, "audio: starting '" + clip.Name + "'");
            return default;
        }
    }

    private void Keep(OneShotVoice shot)
    {
        shot.Clear();
        _spareShots.Push(shot);
    }

    private static void StopQuietly(AudioVoiceHandle voice)
    {
        try
        {
            voice.Stop();
        }
        catch (Exception)
        {
            // A voice that fails to stop is gone for us anyway.
        }
    }

    public void Dispose() => Output.Dispose();
}
