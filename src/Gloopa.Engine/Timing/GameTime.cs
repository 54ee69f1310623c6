namespace Gloopa.Engine.Timing;

/// <summary>
/// The frame's view of time. Scaled values stop at a scale of 0; real values never do.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 1f / 60f;
    public const float DefaultMaxStep = 1f / 12f;

    private float _scale = 1f;

    /// <summary>0 freezes physics and game-time waits, 1 is normal.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>The physics step in game seconds.</summary>
    public float FixedStep { get; set; } = DefaultFixedStep;

    /// <summary>The largest game-time step one frame may take, however long the frame was.</summary>
    public float MaxStep { get; set; } = DefaultMaxStep;

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Scaled duration of the last frame.</summary>
    public float Delta { get; internal set; }

    /// <summary>Unscaled duration of the last frame (clamped to <see cref="MaxStep"/>).</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Scaled game time since start.</summary>
    public double SinceStart { get; internal set; }

    /// <summary>Real time since the engine started, from its clock.</summary>
    public double RealSinceStart { get; internal set; }

    public long FrameCount { get; internal set; }
}
