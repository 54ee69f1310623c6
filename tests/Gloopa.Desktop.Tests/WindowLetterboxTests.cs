using static Gloopa.Desktop.Tests.WindowRun;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// A window wider than the game: the game is drawn in its own area, centred, and nothing of it reaches the bars
/// beside it, which keep the plain letterbox colour.
/// </summary>
public class WindowLetterboxTests
{
    [WindowVirtualScreenFact]
    public void FullscreenOnAWideScreenDrawsTheGameInTheMiddleAndLeavesTheBarsPlain()
    {
        // Fullscreen on 1024x768: a 432x768 game area from x = 296; the run jumps from wall to wall, so splashes
        // fly at both edges of the area.
        using var run = Start("1024x768", "--frames", "150", "--script", "key@5:F11,click@15:ButtonStart,every@30:14");

        run.AssertEndedWell();
        var shot = run.Shot();
        Assert.Equal((1024, 768), (shot.Width, shot.Height));
        const int left = 296;
        const int right = 296 + 432;
        var bars = shot.Count(0, 0, left, 768, IsLetterbox) + shot.Count(right, 0, 1024, 768, IsLetterbox);
        Assert.True(bars == (1024 - 432) * 768, $"{(1024 - 432) * 768 - bars} pixels of the bars show something else");
        // The walls run the whole height just inside both edges of the game area.
        Assert.True(shot.Share(left + 8, 0, left + 30, 768, IsBright) > 0.6, "the left wall is not at the game area's edge");
        Assert.True(shot.Share(right - 30, 0, right - 8, 768, IsBright) > 0.6, "the right wall is not at the game area's edge");
    }

    private static bool IsLetterbox(byte r, byte g, byte b) => (r, g, b) == (8, 7, 18);

    private static bool IsBright(byte r, byte g, byte b) => r + g + b > 3 * 90;
}
