/*
 * Steps a headless engine and checks three background components: the texture offset of
 * OffsetScroller, the vertical drift of ChangeSpeedStars and the scale set by
 * ResizeBackgroundSize. The Make helpers build an object and set its fields before it is
 * activated. Run start and end are raised on the PresentationTestRuntime class, not on one test's
 * instance, so each test that starts a run also ends it.
 */
using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.Rendering;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public sealed class BackgroundMotionTests
{
    /// <summary>
    /// Leaves the scroller's object for the caller to activate. The second renderer shares the same
    /// material, which lets a test see that scrolling changes that material in place. The saved
    /// offset is non-zero on both axes, so a lost X or a Y that is not restored shows up.
    /// </summary>
    private static (OffsetScroller scroller, Material material, SpriteRenderer other) MakeScroller(PresentationTestRuntime t, float speed)
    {
        var material = new Material("sky") { MainTextureOffset = new Vector2(0.25f, 0.4f) };
        var o = t.Make("sky");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Material = material;
        var scroller = o.AddComponent<OffsetScroller>();
        scroller.renderer = sr;
        scroller.scrollSpeed = speed;
        var second = t.Make("sky copy");
        var other = second.AddComponent<SpriteRenderer>();
        other.Material = material;
        second.SetActive(true);
        return (scroller, material, other);
    }

    [Fact]
    public void TheOffsetRunsOnceThroughEveryTenSecondsAtSpeedPointOne()
    {
        using var t = new PresentationTestRuntime();
        var (scroller, material, other) = MakeScroller(t, 0.1f);
        scroller.SceneObject.SetActive(true);

        // Starting below the range keeps the first frame from counting as a wrap.
        var previous = -1f;
        var wraps = 0;
        for (var frame = 0; frame < 60 * 25; frame++)
        {
            t.Step();
            var v = material.MainTextureOffset.Y;
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(0.25f, material.MainTextureOffset.X);
            if (v < previous)
            {
                wraps++;
            }
            previous = v;
            var expected = (float)t.Runtime.Time.SinceStart * 0.1f;
            // The offset is the fractional part of time times speed: at 12.5 seconds, 1.25 gives
            // 0.25.
            Assert.Equal(expected - MathF.Floor(expected), v, 5);
        }
        // 25 seconds: back to 0 at 10 and at 20.
        Assert.Equal(2, wraps);
        Assert.Same(material, other.Material);
    }

    [Fact]
    public void DisablingPutsTheSavedOffsetBackAndEnablingFollowsTimeAgain()
    {
        using var t = new PresentationTestRuntime();
        var (scroller, material, _) = MakeScroller(t, -0.3f);
        scroller.SceneObject.SetActive(true);
        t.StepSeconds(1.5);
        // Proves the offset really moved, or the restore check below would pass for nothing. At
        // 1.5 seconds the product is -0.45, and subtracting its floor of -1 gives 0.55.
        Assert.NotEqual(0.4f, material.MainTextureOffset.Y);

        scroller.Enabled = false;
        Assert.Equal(new Vector2(0.25f, 0.4f), material.MainTextureOffset);

        t.StepSeconds(2);
        scroller.Enabled = true;
        t.Step();
        // Time spent disabled still counts: with about 3.5 seconds on the clock the product is
        // near -1.05, so the offset is near 0.95 instead of resuming from 0.55.
        var x = (float)t.Runtime.Time.SinceStart * -0.3f;
        Assert.Equal(x - MathF.Floor(x), material.MainTextureOffset.Y, 5);
    }

    [Fact]
    public void FrozenGameTimeStopsTheScroll()
    {
        using var t = new PresentationTestRuntime();
        var (scroller, material, _) = MakeScroller(t, 0.2f);
        scroller.SceneObject.SetActive(true);
        t.StepSeconds(1);
        var held = material.MainTextureOffset;

        t.Runtime.Time.Scale = 0f;
        t.StepSeconds(3);

        // The offset stays where one second of scrolling left it, near 0.2 on Y, and does not fall
        // back to the saved 0.4.
        Assert.Equal(held, material.MainTextureOffset);
    }

    /// <summary>
    /// Direction and bounds are set before the object is activated. The three start coordinates
    /// differ, so movement on a wrong axis is easy to spot.
    /// </summary>
    private static ChangeSpeedStars MakeDrift(PresentationTestRuntime t, bool up, float min, float max)
    {
        var o = t.Make("drift");
        o.Transform.Position = new Vector3(1f, 10f, 2f);
        var drift = o.AddComponent<ChangeSpeedStars>();
        drift.moveUp = up;
        drift.min = min;
        drift.max = max;
        o.SetActive(true);
        return drift;
    }

    [Fact]
    public void NothingDriftsBeforeTheFirstStartOrAfterAnEnd()
    {
        using var t = new PresentationTestRuntime();
        var drift = MakeDrift(t, up: true, 1f, 2f);

        t.StepSeconds(2);
        Assert.Equal(new Vector3(1f, 10f, 2f), drift.Transform.Position);

        PresentationTestRuntime.RaiseGameStarted();
        t.StepSeconds(1);
        PresentationTestRuntime.RaiseGameEnded();
        var stopped = drift.Transform.Position;
        t.StepSeconds(2);

        // Shows that the run did move the object; without this, the equality below would also pass
        // for a drift that never started.
        Assert.NotEqual(10f, stopped.Y);
        Assert.Equal(stopped, drift.Transform.Position);
    }

    [Theory]
    [InlineData(false, 1f, 2f)]
    [InlineData(true, 0.5f, 0.75f)]
    public void ARunDriftsBetweenTheBoundsEveryFrame(bool up, float min, float max)
    {
        using var t = new PresentationTestRuntime();
        var drift = MakeDrift(t, up, min, max);
        t.Step();
        PresentationTestRuntime.RaiseGameStarted();

        for (var frame = 0; frame < 120; frame++)
        {
            var before = drift.Transform.Position;
            t.Step();
            var after = drift.Transform.Position;
            // Turns one frame's movement back into units per second, so the bounds are checked for
            // each frame and not just on average.
            var speed = (after.Y - before.Y) / t.Runtime.Time.Delta;

            Assert.Equal(before.X, after.X);
            Assert.Equal(before.Z, after.Z);
            if (up)
            {
                // The tolerance covers float rounding: near Y = 10 a position is stored in steps
                // of about 1e-6, which becomes about 6e-5 after dividing by a 1/60 second frame.
                Assert.InRange(speed, min - 1e-3f, max + 1e-3f);
            }
            else
            {
                // Moving down negates and swaps the bounds: 1 to 2 becomes -2 to -1.
                Assert.InRange(speed, -max - 1e-3f, -min + 1e-3f);
            }
        }
        PresentationTestRuntime.RaiseGameEnded();
    }

    [Fact]
    public void FrozenGameTimeHoldsTheDrift()
    {
        using var t = new PresentationTestRuntime();
        var drift = MakeDrift(t, up: true, 1f, 2f);
        t.Step();
        PresentationTestRuntime.RaiseGameStarted();
        // Time freezes after the start is raised, so the object holds still because of the scale
        // and not for lack of a run. No frame passes in between, which is why the exact start
        // position is expected.
        t.Runtime.Time.Scale = 0f;

        t.StepSeconds(2);

        Assert.Equal(new Vector3(1f, 10f, 2f), drift.Transform.Position);
        PresentationTestRuntime.RaiseGameEnded();
    }

    [Fact]
    public void ADestroyedDriftStopsListening()
    {
        using var t = new PresentationTestRuntime();
        var drift = MakeDrift(t, up: true, 1f, 2f);
        t.Step();
        // The test compares counts before and after, so other listeners on the same event do not
        // disturb it.
        var before = PresentationTestRuntime.ListenerCount("OnGameStarted");

        drift.SceneObject.Destroy();
        t.Step();

        Assert.Equal(before - 1, PresentationTestRuntime.ListenerCount("OnGameStarted"));
    }

    private static SceneObject MakeCamera(PresentationTestRuntime t, float orthographicSize)
    {
        var o = t.Make("camera");
        var camera = o.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = orthographicSize;
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void TheBackgroundIsStretchedToTheVisibleArea()
    {
        using var t = new PresentationTestRuntime();
        t.Runtime.Screen.Resize(1080, 1920);
        MakeCamera(t, 5f);
        var o = t.Make("background");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(new Texture("bg", 200, 400), 100f);
        o.AddComponent<ResizeBackgroundSize>();
        o.SetActive(true);

        t.Step();

        // An orthographic size of 5 shows 10 units of height, and 1080/1920 of that is 5.625 units
        // of width. The sprite measures 2 by 4 units at 100 pixels per unit, so the scale is
        // 5.625/2 = 2.8125 by 10/4 = 2.5, with Z left at 1.
        Assert.Equal(new Vector3(2.8125f, 2.5f, 1f), o.Transform.LocalScale);
    }

    [Fact]
    public void WithoutASpriteRendererTheScaleStays()
    {
        using var t = new PresentationTestRuntime();
        MakeCamera(t, 5f);
        var o = t.Make("no sprite");
        // Three unusual values make any write to the scale visible, even one that resets it to 1.
        o.Transform.LocalScale = new Vector3(3f, 4f, 5f);
        o.AddComponent<ResizeBackgroundSize>();
        o.SetActive(true);

        t.Step();

        Assert.Equal(new Vector3(3f, 4f, 5f), o.Transform.LocalScale);
        // A missing sprite renderer must be passed over quietly, without an error in the log.
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
