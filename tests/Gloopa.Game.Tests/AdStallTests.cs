/*
 * Checks that an ad whose media misbehaves fails within a bounded real time and lets the game run
 * again. Each test scripts one fault into the fake decoder before the ad starts, steps just short
 * of the bound to see that nothing has failed, then steps past it and expects one failure, no
 * completion and a time scale of 1. A hold for low volume is the exception, since it may outlast
 * the bound.
 */
namespace Gloopa.Game.Tests;

/// <summary>The real-time bounds that keep an ad from leaving the game frozen.</summary>
public class AdStallTests
{
    [Fact]
    public void Media_that_never_starts_fails_after_the_bound_and_unfreezes_the_game()
    {
        using var w = new AdTestWorld();
        w.Decoder.NeverStarts = true;

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        Assert.Equal(0f, w.Runtime.Time.Scale);
        // The bound is 10 s: at 9.5 s the ad is still waiting with the game frozen, at 10.1 s it
        // has failed.
        w.StepSeconds(9.5);
        Assert.Equal(0, w.Failed);
        Assert.Equal(0f, w.Runtime.Time.Scale);
        w.StepSeconds(0.6);

        Assert.Equal(1, w.Failed);
        Assert.Equal(0, w.Completed);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Equal(new[] { "qx: ad media did not start playing within 10 s" }, w.LogLines("qx: ad media did not start"));
        Assert.False(w.Player.adVideoSource.SceneObject.ActiveSelf);
        Assert.False(w.Player.IsAdPlaying);
        Assert.False(w.Player.progress.Transform.Parent!.SceneObject.ActiveSelf);
        // No reward request was pending, so no message.
        Assert.False(w.MessagePanel.ActiveSelf);
    }

    [Fact]
    public void Media_that_stands_still_fails_after_the_bound()
    {
        using var w = new AdTestWorld();
        w.Decoder.StallAt = 2;

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        // The media needs about 2 s to reach the point where it stops, and the 10 s count from
        // there. The extra 0.2 s covers the start, so the failure falls between 11.7 s and 12.3 s.
        w.StepSeconds(2.2 + 9.5);
        Assert.Equal(0, w.Failed);
        w.StepSeconds(0.6);

        Assert.Equal(1, w.Failed);
        Assert.Equal(0, w.Completed);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Single(w.LogLines("qx: ad media stood still at 2 s for 10 s"));
    }

    [Fact]
    public void An_ad_held_for_low_volume_is_not_stalled()
    {
        using var w = new AdTestWorld();
        Korbex.Vantrel.API_Manager.FLAG_AD_VOLUME = true;
        // One step of 15 is a ratio of about 0.07, low enough to hold the ad. The 30 s below are
        // three times the stall bound.
        w.Runtime.Android.MusicVolume = 1;

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepSeconds(30);

        Assert.Equal(0, w.Failed);
        Assert.True(w.Player.IsAdPlaying);
        Assert.True(w.Player.LowVolumeWarning.ActiveSelf);
    }

    /// <summary>
    /// A stated length of 36000 s is refused at the start, so the first wait is 0 frames and
    /// failure follows within 1.5 s. Media that states no length can only be judged by running it:
    /// still playing at 299.5 s, failed by 301 s.
    /// </summary>
    [Theory]
    [InlineData(36000.0, false, 1.0)]
    [InlineData(double.PositiveInfinity, true, 300.5)]
    public void An_ad_longer_than_an_ad_may_run_fails_instead_of_freezing_the_game(double length, bool statesNoLength, double failsWithin)
    {
        // A ten-hour video, or a live stream with no end, would keep the game frozen behind it for as long.
        using var w = new AdTestWorld();
        w.Decoder.MediaLength = length;
        w.Decoder.StatesNoLength = statesNoLength;

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        w.StepSeconds(failsWithin - 1);
        Assert.Equal(0, w.Failed);
        Assert.True(w.Player.IsAdPlaying);
        w.StepSeconds(1.5);

        Assert.Equal(1, w.Failed);
        Assert.Equal(0, w.Completed);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.False(w.Player.IsAdPlaying);
        Assert.Single(w.LogLines("qx: ad media runs longer than the 300 s an ad may run"));
    }

    [Fact]
    public void A_video_that_reports_a_failure_ends_the_ad_at_once()
    {
        using var w = new AdTestWorld();
        w.Decoder.FailWith = "connection refused";

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast());
        // Two frames are enough: a reported failure does not wait for the 10 s bound, and the
        // decoder's message is carried into the log line.
        w.Step();
        w.Step();

        Assert.Equal(1, w.Failed);
        Assert.Equal(1f, w.Runtime.Time.Scale);
        Assert.Single(w.LogLines("qx: ad media could not be played: connection refused"));
    }
}
