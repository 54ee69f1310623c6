/*
 * Measures where the texts of the ad surface land on screen and checks that the low-volume warning
 * covers none of the others. No ad is played: the player is built alone and its parts are switched
 * on by hand, which gives the fullest surface at once. Texts collects the rectangles and Overlap
 * compares them pair by pair, for a tall, a small and a wide window.
 */
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The low-volume warning over an audio ad: on every window shape, no text of it covers another text of the ad surface.</summary>
public class AdTextLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(389, 691)]
    [InlineData(180, 320)]
    [InlineData(1024, 768)]
    public void TheLowVolumeWarningOverlapsNoOtherTextOfTheAdSurface(int width, int height)
    {
        using var t = new GameTestRuntime(screenWidth: width, screenHeight: height);
        // The instance is static and can outlive an earlier test, so it is cleared before a new
        // player is built.
        QX_AdPlay.instance = null;
        var player = AdObjects.BuildPlayer(t.Runtime);
        t.Step();
        player.adAudioSource.SceneObject.SetActive(true);
        var bar = player.progress.Transform.Parent!.SceneObject;
        bar.SetActive(true);
        player.seconds.Text = "30";
        player.LowVolumeWarning.SetActive(true);
        t.Step();

        var warning = Texts(t, player.LowVolumeWarning.Transform);
        var others = Texts(t, player.adAudioSource.Transform);
        others.Add(t.Runtime.Ui.GetScreenRect(player.seconds));
        others.Add(t.Runtime.Ui.GetScreenRect(bar.GetComponent<UiRect>()!));
        // Guards the loops below, which would pass without checking anything if no warning text
        // were found.
        Assert.Equal(2, warning.Count);
        foreach (var w in warning)
        {
            foreach (var o in others)
            {
                Assert.False(Overlap(w, o), $"on {width}x{height} the warning's text {w} covers {o}");
            }
        }
        // Every text lies inside the window, so a narrow one shrinks it instead of cutting it off.
        foreach (var r in warning.Concat(Texts(t, player.adAudioSource.Transform)))
        {
            Assert.True(r.X >= 0 && r.Right <= width, $"on {width}x{height} the text {r} runs off the window");
        }
    }

    /// <summary>
    /// Looks at direct children only; a text nested deeper is not measured.
    /// </summary>
    private static List<ScreenRect> Texts(GameTestRuntime t, Gloopa.Engine.Core.Transform root)
    {
        var found = new List<ScreenRect>();
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i).SceneObject;
            if (child.GetComponent<UiText>() is { } text)
            {
                found.Add(t.Runtime.Ui.GetScreenRect(text));
            }
        }
        return found;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: a right edge at
    /// 100 and a left edge at 100 give false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
