using Gloopa.Engine.Platform.Android;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real program in a real window on a virtual screen: it starts, the scripted taps start a run and jump,
/// the volume keys change the music volume kept in the settings, and the saved last frame shows the blob,
/// both walls and the score.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>The frame whose scripted click starts the run.</summary>
    private const int StartFrame = 5;

    /// <summary>
    /// Short enough that no obstacle can be reached however slow the frames are: a frame moves the game by at most
    /// its largest step, so the frames after the start climb at most 80 % of the way up to the first obstacle. (At
    /// 70 frames a loaded machine's frames, each taken at that largest step, brought the blob up to the first row.)
    /// </summary>
    private static readonly int Frames = StartFrame
        + (int)(0.8f * GameManager.FirstObstacleHeight / SceneValues.ClimbSpeed / GameManager.LargestFrameStep);

    [WindowVirtualScreenFact]
    public void AScriptedRunDrawsThePlayerTheWallsAndTheScore()
    {
        // Two steps down on the volume keys, start the run, then tap every 18 frames to jump across.
        using var run = WindowRun.Start("1280x1200", "--frames", Frames.ToString(),
            "--script", $"volume@3:-2,click@{StartFrame}:ButtonStart,every@20:18");

        run.AssertEndedWell();
        Assert.Contains("first frame drawn after", run.Output, StringComparison.Ordinal);
        Assert.Contains($"frames: {Frames}", run.Output, StringComparison.Ordinal);
        Assert.Contains("script: click ButtonStart", run.LogFile, StringComparison.Ordinal);
        Assert.Equal(AndroidBridge.MusicMaxVolume - 2, run.Settings().GetInt(AndroidBridge.MusicVolumeKey, -1));

        var picture = run.Shot();
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The blob is the only strongly green thing on the screen.
        Assert.True(picture.Count(0, 0, 540, 960, IsBlobGreen) > 300, "the player is not on the screen");
        // The walls run the whole height at both edges and are lighter than the dark background.
        Assert.True(picture.Share(8, 0, 40, 960, IsBright) > 0.6, "the left wall is missing");
        Assert.True(picture.Share(500, 0, 532, 960, IsBright) > 0.6, "the right wall is missing");
        // The score is drawn large and white at the top centre.
        Assert.True(picture.Count(170, 50, 370, 170, WindowRun.Picture.IsWhite) > 400, "the point text is not shown");
    }

    private static bool IsBlobGreen(byte r, byte g, byte b) => g > 140 && g > r + 40 && g > b + 40;

    private static bool IsBright(byte r, byte g, byte b) => r + g + b > 3 * 90;
}
