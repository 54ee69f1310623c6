namespace Gloopa.LocalServices;

/// <summary>The media a VAST answer of the ad tag endpoint points at.</summary>
public enum AdMediaKind
{
    /// <summary>The MP4 ad, picture and sound.</summary>
    Video,

    /// <summary>The MP3 jingle only.</summary>
    Audio,
}
