namespace Gloopa.Game.Scene.Art;

/// <summary>
/// A mono float track notes are added into. For music loops the track wraps: a note that rings past the end
/// goes on at the start, so the loop joins without a click or a gap.
/// </summary>
internal sealed class Track
{
    private readonly float[] _samples;
    private readonly bool _wrap;
    private uint _noise = 0x9E3779B9u;

    public Track(int sampleRate, float seconds, bool wrap)
    {
        SampleRate = sampleRate;
        _samples = new float[(int)(sampleRate * seconds)];
        _wrap = wrap;
    }

    public int SampleRate { get; }

    public float[] Samples => _samples;

    public static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>Adds one note; <paramref name="toHz"/> sweeps the pitch exponentially over the note's length.</summary>
    public void Note(float start, float length, float hz, Waveform wave, Envelope envelope, float volume, float toHz = 0f, float vibrato = 0f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)((length + envelope.Release) * SampleRate);
        var attackEnd = (int)(envelope.Attack * SampleRate);
        var noteEnd = (int)(length * SampleRate);
        var releaseSamples = MathF.Max(1f, envelope.Release * SampleRate);
        // The envelope and the pitch sweep move by a constant factor per sample, so no exp or pow per sample.
        var decayStep = MathF.Exp(-1f / MathF.Max(1f, envelope.Decay * SampleRate));
        var sweepStep = toHz > 0f ? MathF.Pow(toHz / hz, 1f / MathF.Max(1, noteEnd)) : 1f;
        var vibratoStep = 2f * MathF.PI * 5.5f / SampleRate;
        var decay = 1f;
        var held = 0f;
        var f = (double)hz;
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            float level;
            if (i < attackEnd)
            {
                level = held = (float)i / attackEnd;
            }
            else if (i <= noteEnd)
            {
                level = held = envelope.Sustain + (1f - envelope.Sustain) * decay;
                decay *= decayStep;
            }
            else
            {
                var r = 1f - (i - noteEnd) / releaseSamples;
                level = r <= 0f ? 0f : held * r * r;
            }
            if (i < noteEnd)
            {
                f *= sweepStep;
            }
            var step = vibrato > 0f ? f * (1f + vibrato * MathF.Sin(vibratoStep * i)) : f;
            phase += step / SampleRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
            }
            var v = Shape(wave, (float)phase) * level * volume;
            var index = first + i;
            if (index >= _samples.Length)
            {
                if (!_wrap)
                {
                    break;
                }
                index %= _samples.Length;
            }
            _samples[index] += v;
        }
    }

    /// <summary>Scales the track so its loudest sample is <paramref name="peak"/>, rounding off the top with a soft clip.</summary>
    public float[] Finish(float peak)
    {
        var max = 0f;
        for (var i = 0; i < _samples.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(_samples[i]));
        }
        if (max <= 0f)
        {
            return _samples;
        }
        var gain = peak / max;
        for (var i = 0; i < _samples.Length; i++)
        {
            _samples[i] = MathF.Tanh(_samples[i] * gain * 1.2f) / MathF.Tanh(1.2f);
        }
        return _samples;
    }

    private float Shape(Waveform wave, float p)
    {
        var a = 2f * MathF.PI * p;
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(a);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(p - 0.5f);
            case Waveform.SoftSquare:
            {
                // sin 3a and sin 5a from sin a: one sine per sample instead of three.
                var s = MathF.Sin(a);
                var s3 = s * s * s;
                return (s + (3f * s - 4f * s3) / 3f + (5f * s - 20f * s3 + 16f * s3 * s * s) / 5f) * 0.9f;
            }
            case Waveform.SoftSaw:
            {
                var (s, c) = MathF.SinCos(a);
                var s2 = 2f * s * c;
                return (s + s2 / 2f + (3f * s - 4f * s * s * s) / 3f + s2 * (1f - 2f * s * s) / 2f) * 0.6f;
            }
            case Waveform.Bell:
            {
                var (s, c) = MathF.SinCos(a);
                return s * 0.7f + 2f * s * c * 0.2f + (3f * s - 4f * s * s * s) * 0.1f;
            }
            default:
                _noise ^= _noise << 13;
                _noise ^= _noise >> 17;
                _noise ^= _noise << 5;
                return (_noise / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
