using Gloopa.Engine.Web;

namespace Korbex.Vantrel;

/// <summary>
/// How long, in real seconds, the ad path waits for something that may never come before it gives up, so a
/// player is never left looking at a frozen game. Ad SDKs commonly allow about 5 s to load a VAST document and
/// about 8 s for its media to start; these bounds leave room for a slow mobile link on top of that, and are
/// still short enough that the player gets the retry or give-up choice before deciding the game has hung.
/// </summary>
public static class AdTimeouts
{
    /// <summary>From an accepted reward request to the hand-over of its VAST document: the global data and the tag request.</summary>
    public const float RewardRequestSeconds = 10f;

    /// <summary>From the start of an ad's media (download of an audio ad, activation of a video) to the first played moment.</summary>
    public const float MediaStartSeconds = 10f;

    /// <summary>Longest time a started ad may stand still (not paused for low volume) before it is ended as failed.</summary>
    public const float MediaStallSeconds = 10f;

    /// <summary>
    /// Longest media an ad may run, in its own play time: that of the longest audio clip a download takes. Real ads
    /// run well under a minute; a longer media (a ten-hour video, a live stream that never ends) is no ad, and would
    /// keep the game frozen behind it, so it ends as failed.
    /// </summary>
    public const float LongestAdSeconds = BodyLimits.MaxAudioSeconds;
}
