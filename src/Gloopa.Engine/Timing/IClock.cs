namespace Gloopa.Engine.Timing;

/// <summary>A source of real (wall) time in seconds. Every time reading of the engine goes through one.</summary>
public interface IClock
{
    double NowSeconds { get; }
}
