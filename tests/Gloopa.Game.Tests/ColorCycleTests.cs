/*
 * Runs the background colour cycle of ColorManager and the buttons that copy its colour, on a
 * runtime whose time the tests step by hand. MakeCycle and MakeButton prepare objects that do
 * nothing until the test activates them, and Draws predicts the random colours the cycle will
 * pick. The seed therefore has to be set between building and activating. After that a test steps
 * time and compares colours or counts live routines. The game start reaches the buttons through a
 * static event on GameManager.
 */
using Gloopa.Engine.Rendering;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public sealed class ColorCycleTests
{
    private static readonly Color Start = new(0.2f, 0.4f, 0.6f, 1f);

    /// <summary>
    /// The fields are set before the object is activated, because the cycle begins on activation
    /// and needs its sprite and pause by then.
    /// </summary>
    private static (ColorManager manager, SpriteRenderer sprite) MakeCycle(PresentationTestRuntime t, float pause = 10f)
    {
        var o = t.Make("background");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Color = Start;
        var manager = o.AddComponent<ColorManager>();
        manager.sprite = sprite;
        manager.timeChangeColor = pause;
        return (manager, sprite);
    }

    /// <summary>
    /// Returns the next colours the cycle will draw, then seeds again so that the cycle receives
    /// the same ones from the first. Call it before activation; a count of 0 merely sets the seed.
    /// </summary>
    private static Color[] Draws(int seed, int count)
    {
        Utils.SeedForTests(seed);
        var colors = new Color[count];
        for (var i = 0; i < count; i++)
        {
            colors[i] = Utils.GetRandomColor();
        }
        Utils.SeedForTests(seed);
        return colors;
    }

    [Fact]
    public void TheFirstColourFadesInOverOneSecondOfGameTime()
    {
        using var t = new PresentationTestRuntime();
        var (manager, sprite) = MakeCycle(t);
        var expected = Draws(11, 1)[0];

        manager.SceneObject.SetActive(true);
        t.StepSeconds(0.5);
        var halfway = sprite.Color;
        // 0.5 + 0.55 = 1.05 seconds, just past the end of the one-second fade, where the colour
        // must equal the target exactly.
        t.StepSeconds(0.55);

        Assert.NotEqual(Start, halfway);
        Assert.NotEqual(expected, halfway);
        Assert.InRange(halfway.R, MathF.Min(Start.R, expected.R), MathF.Max(Start.R, expected.R));
        Assert.Equal(expected, sprite.Color);
    }

    [Fact]
    public void ANewColourStartsFadingAfterThePause()
    {
        using var t = new PresentationTestRuntime();
        var (manager, sprite) = MakeCycle(t, pause: 10f);
        var draws = Draws(12, 2);

        manager.SceneObject.SetActive(true);
        t.StepSeconds(9.9);
        Assert.Equal(draws[0], sprite.Color);

        // The second fade starts at 10 seconds and ends at 11; this step reaches 9.9 + 1.25 =
        // 11.15.
        t.StepSeconds(0.2 + 1.05);
        Assert.Equal(draws[1], sprite.Color);
    }

    [Fact]
    public void FrozenGameTimeHoldsTheFadeAndTheCycle()
    {
        using var t = new PresentationTestRuntime();
        var (manager, sprite) = MakeCycle(t, pause: 0.5f);
        Draws(13, 0);

        // Set before activation, so that not even the first fade gets any game time. With a pause
        // of 0.5, twenty running seconds would have held many fades.
        t.Runtime.Time.Scale = 0f;
        manager.SceneObject.SetActive(true);
        t.StepSeconds(20);

        Assert.Equal(Start, sprite.Color);
    }

    [Fact]
    public void DisablingKeepsTheColourAndEnablingDrawsANewOne()
    {
        using var t = new PresentationTestRuntime();
        var (manager, sprite) = MakeCycle(t);
        var draws = Draws(14, 2);

        manager.SceneObject.SetActive(true);
        t.StepSeconds(0.5);
        manager.Enabled = false;
        var held = sprite.Color;
        // Longer than the 10 second pause, so a cycle still running while disabled would have
        // changed the colour.
        t.StepSeconds(12);
        Assert.Equal(held, sprite.Color);

        // Enabling starts over with the second draw; the interrupted first fade is not resumed.
        manager.Enabled = true;
        t.StepSeconds(1.05);
        Assert.Equal(draws[1], sprite.Color);
    }

    [Fact]
    public void WithoutASpriteTheCycleEndsBeforeAnyFade()
    {
        using var t = new PresentationTestRuntime();
        var o = t.Make("no sprite");
        o.AddComponent<ColorManager>();
        var before = t.Runtime.Routines.LiveCount;

        o.SetActive(true);
        t.Step();

        Assert.Equal(before, t.Runtime.Routines.LiveCount);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    /// <summary>
    /// Fades last one second and start at 0, 0.5 and 1.0. At 0.75 the first two are running; at
    /// 1.25 the first is over and the other two are running. With the cycle itself that makes three
    /// routines both times.
    /// </summary>
    [Fact]
    public void AShortPauseOverlapsTwoFadesUntilTheOlderEnds()
    {
        using var t = new PresentationTestRuntime();
        var (manager, sprite) = MakeCycle(t, pause: 0.5f);
        var draws = Draws(15, 3);

        manager.SceneObject.SetActive(true);
        t.StepSeconds(0.75);
        // The cycle and two fades.
        Assert.Equal(3, t.Runtime.Routines.LiveCount);

        t.StepSeconds(0.5);
        // The first fade has ended, the second goes on and a third has begun.
        Assert.Equal(3, t.Runtime.Routines.LiveCount);
        Assert.NotEqual(draws[0], sprite.Color);
    }

    private static (UpdateButtonColor button, UiImage image) MakeButton(PresentationTestRuntime t)
    {
        var o = t.Make("button");
        var image = o.AddComponent<UiImage>();
        image.Color = Color.White;
        var button = o.AddComponent<UpdateButtonColor>();
        button.image = image;
        return (button, image);
    }

    /// <summary>A sprite whose colour manager is switched off (so the test sets its colours) and a live button.</summary>
    private static (SpriteRenderer sprite, UpdateButtonColor button, UiImage image) MakeStillSpriteAndButton(PresentationTestRuntime t)
    {
        var (manager, sprite) = MakeCycle(t);
        // Switched off before activation, so that no cycle starts and overwrites the colours the
        // test sets.
        manager.Enabled = false;
        manager.SceneObject.SetActive(true);
        var (button, image) = MakeButton(t);
        button.SceneObject.SetActive(true);
        return (sprite, button, image);
    }

    [Fact]
    public void ButtonsCopyTheSpriteColourAtEightBitsEveryFrame()
    {
        using var t = new PresentationTestRuntime();
        var (sprite, _, image) = MakeStillSpriteAndButton(t);

        sprite.Color = new Color(0.3f, 0.6f, 0.9f, 0.5f);
        t.Step();
        // 0.3 x 255 lands on 76.5 in single precision, and the tie goes to the even 76.
        Assert.Equal(new Color(76 / 255f, 153 / 255f, 230 / 255f, 128 / 255f), image.Color);

        sprite.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        t.Step();
        Assert.Equal(Utils.To8BitAndBack(sprite.Color), image.Color);
    }

    [Fact]
    public void ButtonsFollowForFiveSecondsAfterTheStartThenFreeze()
    {
        using var t = new PresentationTestRuntime();
        var (sprite, _, image) = MakeStillSpriteAndButton(t);

        t.Step();
        PresentationTestRuntime.RaiseGameStarted();
        // Still inside the five seconds, so the red set next is copied; the 0.2 further down
        // crosses the limit, and the blue set after it is ignored.
        t.StepSeconds(4.9);
        sprite.Color = new Color(1f, 0f, 0f, 1f);
        t.Step();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);

        t.StepSeconds(0.2);
        sprite.Color = new Color(0f, 0f, 1f, 1f);
        t.StepSeconds(1);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
    }

    [Fact]
    public void AButtonWithoutAColourManagerKeepsItsOwnColour()
    {
        using var t = new PresentationTestRuntime();
        var (button, image) = MakeButton(t);
        image.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.SceneObject.SetActive(true);

        t.Steps(10);

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    /// <summary>
    /// The start is raised while the button is inactive and is not made up for on activation. Six
    /// seconds later, past the five-second limit, the button still follows the sprite.
    /// </summary>
    [Fact]
    public void ADisabledButtonNoLongerListensToTheStart()
    {
        using var t = new PresentationTestRuntime();
        var (sprite, button, image) = MakeStillSpriteAndButton(t);
        t.Step();

        button.SceneObject.SetActive(false);
        PresentationTestRuntime.RaiseGameStarted();
        button.SceneObject.SetActive(true);
        t.StepSeconds(6);
        sprite.Color = new Color(0f, 1f, 0f, 1f);
        t.Step();

        Assert.Equal(new Color(0f, 1f, 0f, 1f), image.Color);
    }

    [Fact]
    public void AButtonHiddenByAnEarlierStartListenerStaysQuiet()
    {
        using var t = new PresentationTestRuntime();
        var menu = t.Make("menu");
        GameStart hide = () => menu.SetActive(false);
        // Subscribed before the button is activated, because handlers run in the order they were
        // added. A delegate's list is fixed once it is being invoked, so a button handler can
        // still be called after the menu has been hidden.
        GameManager.OnGameStarted += hide;
        menu.SetActive(true);
        var (button, _) = MakeButton(t);
        button.Transform.SetParent(menu.Transform);
        button.SceneObject.SetActive(true);
        t.Step();

        PresentationTestRuntime.RaiseGameStarted();
        t.Step();

        // The event is static and would otherwise keep this handler for later tests.
        GameManager.OnGameStarted -= hide;
        Assert.False(button.IsActiveAndEnabled);
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Fades_after_the_first_allocate_nothing()
    {
        using var t = new PresentationTestRuntime();
        var (manager, sprite) = MakeCycle(t, pause: 2f);
        var draws = Draws(13, 5);
        manager.SceneObject.SetActive(true);
        // With a pause of 2 the fades start at 0, 2, 4, 6 and 8. The first 4.5 seconds serve as
        // warm-up; the measured 4.6 contain the end of the third fade and the whole of the fourth
        // and fifth, up to 9.1.
        t.StepSeconds(4.5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.StepSeconds(4.6);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(draws[4], sprite.Color);
        Assert.Equal(0, allocated);
    }
}
