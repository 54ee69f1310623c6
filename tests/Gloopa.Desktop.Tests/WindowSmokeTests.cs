using System.Diagnostics;
using Gloopa.Engine.Diagnostics;
using Gloopa.Engine.Platform.Android;
using Gloopa.Engine.Storage;
using Gloopa.Game.Scene;
using Quillmarsh.Splotchwick;
using StbImageSharp;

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
        using var folder = new HostTestFolder();
        var shot = Path.Combine(folder.Path, "last.png");

        var (exit, output) = RunGame(folder.Path, shot);

        Assert.True(exit == 0, $"the program ended with {exit}:\n{output}");
        Assert.Contains("first frame drawn after", output, StringComparison.Ordinal);
        Assert.Contains($"frames: {Frames}", output, StringComparison.Ordinal);
        Assert.Contains("script: click ButtonStart", File.ReadAllText(Path.Combine(folder.Path, "gloopa.log")), StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
        using (var log = new EngineLog(null, console: false))
        {
            var settings = new SettingsStore(Path.Combine(folder.Path, "settings.json"), log);
            Assert.Equal(AndroidBridge.MusicMaxVolume - 2, settings.GetInt(AndroidBridge.MusicVolumeKey, -1));
        }

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((540, 960), (image.Width, image.Height));
        var picture = new Picture(image);
        // The blob is the only strongly green thing on the screen.
        Assert.True(picture.Count(0, 0, 540, 960, IsBlobGreen) > 300, "the player is not on the screen");
        // The walls run the whole height at both edges and are lighter than the dark background.
        Assert.True(picture.Share(8, 0, 40, 960, IsBright) > 0.6, "the left wall is missing");
        Assert.True(picture.Share(500, 0, 532, 960, IsBright) > 0.6, "the right wall is missing");
        // The score is drawn large and white at the top centre.
        Assert.True(picture.Count(170, 50, 370, 170, IsWhite) > 400, "the point text is not shown");
    }

    private static bool IsBlobGreen(byte r, byte g, byte b) => g > 140 && g > r + 40 && g > b + 40;

    private static bool IsBright(byte r, byte g, byte b) => r + g + b > 3 * 90;

    private static bool IsWhite(byte r, byte g, byte b) => r > 220 && g > 220 && b > 220;

    private static (int Exit, string Output) RunGame(string dataDir, string shot)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Gloopa.Desktop.dll");
        var start = VirtualScreen.StartInfo("1280x1200", "dotnet", program,
            "--frames", Frames.ToString(), "--screenshot", shot, "--data-dir", dataDir,
            // Two steps down on the volume keys, start the run, then tap every 18 frames to jump across.
            "--script", $"volume@3:-2,click@{StartFrame}:ButtonStart,every@20:18");
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProgramPatience.Whole))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private sealed class Picture(ImageResult image)
    {
        public int Count(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * image.Width + x) * 3;
                    if (test(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                    {
                        n++;
                    }
                }
            }
            return n;
        }

        public double Share(int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> test) =>
            Count(x0, y0, x1, y1, test) / (double)((x1 - x0) * (y1 - y0));
    }
}
