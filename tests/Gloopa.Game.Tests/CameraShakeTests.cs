/*
 * Checks the camera shake routine by pulling its enumerator by hand, one MoveNext per frame, and
 * in one case by letting the runtime run two of them side by side. The shake keeps its origin and
 * remaining intensity in static members of CameraShake, so the tests read them from the type, and
 * two running shakes share them. A test creates its runtime before its scene objects and disposes
 * it at the end.
 */
using System.Collections;
using System.Numerics;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class CameraShakeTests
{
    /// <summary>
    /// The final MoveNext returns false and is not counted, so a routine that ends at once gives 0.
    /// </summary>
    private static int CountSteps(IEnumerator routine)
    {
        var n = 0;
        while (routine.MoveNext())
        {
            n++;
        }
        return n;
    }

    /// <summary>
    /// 150 frames for 0.3 means a decay of about 0.002 a frame. 0.1 takes 51 frames and not 50,
    /// because rounding leaves a small positive rest after the fiftieth.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10)]
    [InlineData(0.1f, 51)]
    [InlineData(0.3f, 150)]
    public void A_shake_lasts_as_many_frames_as_its_intensity_decays_in_single_precision(float intensity, int frames)
    {
        using var t = new GameTestRuntime();
        var target = new SceneObject("cam");
        Assert.Equal(frames, CountSteps(CameraShake.Shake(target.Transform, intensity)));
    }

    [Fact]
    public void The_default_shake_is_intensity_0_3()
    {
        using var t = new GameTestRuntime();
        var target = new SceneObject("cam");
        Assert.Equal(150, CountSteps(CameraShake.Shake(target.Transform)));
    }

    [Fact]
    public void A_shake_moves_the_transform_within_its_intensity_of_the_origin()
    {
        using var t = new GameTestRuntime();
        var target = new SceneObject("cam");
        target.Transform.LocalPosition = new Vector3(1, 2, -10);
        var routine = CameraShake.Shake(target.Transform, 0.1f);

        Assert.True(routine.MoveNext());
        Assert.Equal(new Vector3(1, 2, -10), CameraShake.originPosition);
        Assert.Equal(Quaternion.Identity, CameraShake.originRotation);
        var offset = target.Transform.LocalPosition - CameraShake.originPosition;
        Assert.True(offset.Length() <= 0.1f + 1e-6f);
        Assert.NotEqual(Vector3.Zero, offset);
        // The rotation may stray by a fifth of the intensity, 0.1 x 0.2 = 0.02, around the
        // identity (W 1, X 0); 1e-6 absorbs rounding.
        var q = target.Transform.LocalRotation;
        Assert.InRange(q.W, 1 - 0.02f - 1e-6f, 1 + 0.02f + 1e-6f);
        Assert.InRange(q.X, -0.02f - 1e-6f, 0.02f + 1e-6f);

        while (routine.MoveNext())
        {
        }
        Assert.True(CameraShake.shakeIntensity <= 0);
    }

    [Fact]
    public void A_shake_of_zero_records_the_origin_but_does_not_move()
    {
        using var t = new GameTestRuntime();
        var target = new SceneObject("cam");
        target.Transform.LocalPosition = new Vector3(0, 4, -10);

        Assert.Equal(0, CountSteps(CameraShake.Shake(target.Transform, 0f)));
        Assert.Equal(0, CountSteps(CameraShake.Shake(target.Transform, -1f)));

        Assert.Equal(new Vector3(0, 4, -10), target.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 4, -10), CameraShake.originPosition);
    }

    private sealed class Host : Component
    {
    }

    [Fact]
    public void Two_shakes_started_in_one_frame_share_the_later_intensity_and_run_out_about_twice_as_fast()
    {
        using var t = new GameTestRuntime();
        var target = new SceneObject("cam");
        var host = new SceneObject("host").AddComponent<Host>();
        t.Step();

        // The later start overwrites the shared 0.3. Had 0.3 stayed, two routines would need about
        // 150 / 2 = 75 frames, outside the range below.
        var first = host.StartRoutine(CameraShake.Shake(target.Transform, 0.3f));
        var second = host.StartRoutine(CameraShake.Shake(target.Transform, 0.1f));
        var frames = 0;
        while (!first.IsFinished || !second.IsFinished)
        {
            t.Step();
            frames++;
            // Turns routines that do not finish into a failure instead of an endless loop.
            Assert.True(frames < 200);
        }

        // 0.1 alone lasts 51 frames; with two routines subtracting the decay it lasts about half as long.
        Assert.InRange(frames, 24, 27);
    }
}
