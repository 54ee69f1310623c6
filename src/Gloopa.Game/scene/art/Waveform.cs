namespace Gloopa.Game.Scene.Art;

internal enum Waveform
{
    Sine,
    Triangle,

    /// <summary>The first odd harmonics of a square: hollow and bright, without the harsh top.</summary>
    SoftSquare,

    /// <summary>The first harmonics of a saw: a round bass.</summary>
    SoftSaw,

    /// <summary>A sine with a quieter octave and twelfth above it.</summary>
    Bell,

    Noise,
}
