namespace Gloopa.Game.Services.Push;

/// <summary>Levels of the push SDK's log and alert output, from silent to everything.</summary>
public enum PushLogLevel
{
    None = 0,
    Fatal = 1,
    Error = 2,
    Warn = 3,
    Info = 4,
    Debug = 5,
    Verbose = 6,
}
