namespace Gloopa.Engine.Web;

/// <summary>
/// Upper bounds on what one answer may cost in memory. A text answer of the game's servers is a few
/// kilobytes and an audio ad a few hundred; the bounds leave wide room for both while a runaway or hostile
/// server cannot fill the memory. An answer past its bound fails with an error, it is never cut silently.
/// </summary>
public static class BodyLimits
{
    /// <summary>Largest body of a text request or of the HTTP client: 2 MiB.</summary>
    public const int MaxTextBytes = 2 * 1024 * 1024;

    /// <summary>Largest MP3 file an audio download accepts: 16 MiB.</summary>
    public const int MaxAudioBytes = 16 * 1024 * 1024;

    /// <summary>Longest decoded audio clip: 5 minutes (about 106 MB of float samples at 44.1 kHz stereo).</summary>
    public const int MaxAudioSeconds = 300;
}
