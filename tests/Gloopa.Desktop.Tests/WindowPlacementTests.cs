/*
 * Checks window placement at two levels. The first tests call WindowPlacement directly with
 * made-up work areas. The others run the program on a virtual screen, then read its screenshot and
 * its stored settings. Where a test needs a remembered state, a later run reuses the first run's
 * data folder, so the order of runs and saves matters.
 */
using Gloopa.Desktop.Window;
using static Gloopa.Desktop.Tests.WindowRun;

namespace Gloopa.Desktop.Tests;

/// <summary>The window's first size on small and large screens, borderless fullscreen, and what the settings remember.</summary>
public class WindowPlacementTests
{
    /// <summary>
    /// On 1024x768 the height is 90% of 768, 691.2 (691), and the width 9/16 of that, 388.8 (389).
    /// On 1920x1080 the 90% limit is 972, so the height stays at 960.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 389, 691)]
    [InlineData(1366, 768, 389, 691)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(2560, 1440, 540, 960)]
    [InlineData(600, 1000, 506, 900)]
    public void TheFirstWindowIs916WithinNinetyPercentOfTheWorkArea(int areaWidth, int areaHeight, int width, int height)
    {
        var start = WindowPlacement.Start((0, 0, areaWidth, areaHeight), GameWindow.StartHeight);
        Assert.True(start.Width <= areaWidth * 0.9 && start.Height <= areaHeight * 0.9);
        Assert.Equal((width, height), (start.Width, start.Height));
        // Whole-number division: (1024 - 389) / 2 gives 317.
        Assert.Equal((areaWidth - width) / 2, start.X);
    }

    [Fact]
    public void APlacementOffEveryMonitorIsNotTrusted()
    {
        var area = (0, 0, 1024, 768);
        // The three windows differ only in position: inside the area, beyond its right side, and
        // with the top edge above it.
        Assert.True(new WindowPlacement(100, 50, 400, 700, false).TopEdgeOn(area));
        Assert.False(new WindowPlacement(3000, 50, 400, 700, false).TopEdgeOn(area));
        Assert.False(new WindowPlacement(100, -300, 400, 700, false).TopEdgeOn(area));
    }

    [WindowVirtualScreenFact]
    public void OnA768PixelScreenTheWindowFitsAndIsNineBySixteen()
    {
        using var run = Start("1024x768", "--frames", "10");

        run.AssertEndedWell();
        var shot = run.Shot();
        Assert.Equal((389, 691), (shot.Width, shot.Height));
        using var settings = new SettingsHolder(run);
        Assert.Equal(389, settings.Store.GetInt(WindowPlacement.WidthKey, 0));
        Assert.Equal(691, settings.Store.GetInt(WindowPlacement.HeightKey, 0));
    }

    [WindowVirtualScreenFact]
    public void F11GoesFullscreenAndTheNextStartRemembersIt()
    {
        using var first = Start("1024x768", "--frames", "40", "--script", "key@20:F11");
        first.AssertEndedWell();
        Assert.Equal((1024, 768), (first.Shot().Width, first.Shot().Height));
        using (var settings = new SettingsHolder(first))
        {
            Assert.Equal(1, settings.Store.GetInt(WindowPlacement.FullscreenKey, 0));
            // The window's own size is kept for the way back.
            Assert.Equal(389, settings.Store.GetInt(WindowPlacement.WidthKey, 0));
        }

        // This run starts fullscreen from the stored flag, so the same key now leads back to the
        // window, at the size kept in the settings.
        using var second = Again(first, "1024x768", "--frames", "30", "--script", "key@15:F11");
        second.AssertEndedWell();
        Assert.Equal((389, 691), (second.Shot().Width, second.Shot().Height));
        using (var settings = new SettingsHolder(second))
        {
            // The fallback is 1, so a missing key fails here instead of passing as 0.
            Assert.Equal(0, settings.Store.GetInt(WindowPlacement.FullscreenKey, 1));
        }
    }

    [WindowVirtualScreenFact]
    public void ARememberedSizeIsTakenAndOneOffTheScreenIsNot()
    {
        // This run only provides a data folder with settings to edit. It owns that folder, and
        // being declared first it is disposed last, after the runs that borrow it.
        using var sized = Start("1024x768", "--frames", "1");
        using (var settings = new SettingsHolder(sized))
        {
            new WindowPlacement(40, 30, 300, 600, false).Save(settings.Store);
            settings.Store.Save();
        }
        using var again = Again(sized, "1024x768", "--frames", "10");
        again.AssertEndedWell();
        Assert.Equal((300, 600), (again.Shot().Width, again.Shot().Height));

        using (var settings = new SettingsHolder(again))
        {
            // With x at 5000 the window would lie wholly off the 1024-pixel screen, so the next
            // start is expected to use the first-start size again.
            new WindowPlacement(5000, 30, 300, 600, false).Save(settings.Store);
            settings.Store.Save();
        }
        using var lost = Again(again, "1024x768", "--frames", "10");
        lost.AssertEndedWell();
        Assert.Equal((389, 691), (lost.Shot().Width, lost.Shot().Height));
    }

    /// <summary>The settings of a finished run, opened the way the program opens them.</summary>
    private sealed class SettingsHolder(WindowRun run) : IDisposable
    {
        /// <summary>
        /// Opened once, when the holder is made. Disposing writes nothing, so a test that changes
        /// the store must call Save itself before the next run.
        /// </summary>
        public Gloopa.Engine.Storage.SettingsStore Store { get; } = run.Settings();

        public void Dispose()
        {
        }
    }
}
