/*
 * Runs one scripted scene for 400 frames twice, once with the plain frame-by-frame walk and once
 * with StarsBackground, and compares text snapshots of the stars taken after every step. Run
 * builds both worlds from the same seed and in the same order, so a difference points to the field
 * component. Two Switcher routines and a timetable of pauses, time scale changes and added or
 * destroyed stars disturb both runs alike. The random generator is shared state: a draw too many,
 * too few or out of order shifts the values after it.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// The star field sleeps through the visits that would find active stars. Whatever changes the field between
/// and during frames, each frame must leave every star where a walk that visits one star in every frame leaves it.
/// </summary>
public sealed class StarWalkTests
{
    /// <summary>The walk as written first: one star a frame, then a rest; kept here as the yardstick.</summary>
    private sealed class FrameByFrameStars : Component
    {
        private readonly ReusableGameWait _rest = new();

        public Transform? player;

        protected override void OnFirstFrame() => StartRoutine(Recycle());

        private IEnumerator Recycle()
        {
            while (true)
            {
                // ChildCount is read again on each pass, so a star added during the walk is still
                // reached and a shortened list is not overrun. With no children the loop yields
                // nothing, and only the rest below keeps the outer loop from spinning.
                for (var i = 0; i < Transform.ChildCount; i++)
                {
                    var star = Transform.GetChild(i);
                    if (!star.SceneObject.ActiveInHierarchy)
                    {
                        // Without a player the routine ends for good, since OnFirstFrame is the
                        // only place that starts it.
                        if (player is null || player.SceneObject.IsDestroyed)
                        {
                            yield break;
                        }
                        var p = star.Position;
                        // Height is drawn before scale, and the rest only after the last star; a
                        // matching field must draw in this order. With the player at height 200 a
                        // star returns between 210 and 250.
                        star.Position = new Vector3(p.X, player.Position.Y + Runtime.Random.Range(10f, 50f), p.Z);
                        var k = Runtime.Random.Range(0.2f, 0.5f);
                        star.LocalScale = new Vector3(k, k, k);
                        star.SceneObject.SetActive(true);
                    }
                    // Active stars cost a frame too, so 24 stars take 24 frames before the rest
                    // begins.
                    yield return null;
                }
                yield return _rest.Of(Runtime.Random.Range(0.3f, 0.8f));
            }
        }
    }

    /// <summary>Switches a star off every few frames from inside the frame walk, before or after the field's own routine.</summary>
    private sealed class Switcher : Component
    {
        public IEnumerator SwitchOff(Transform field, int every, int stride)
        {
            for (var frame = 1; ; frame++)
            {
                if (frame % every == 0 && field.ChildCount > 0)
                {
                    // The product comes before the remainder: with stride 7 and 24 stars, frame 3
                    // picks child 21 and frame 6 picks 42 % 24 = 18.
                    field.GetChild(frame * stride % field.ChildCount).SceneObject.SetActive(false);
                }
                yield return null;
            }
        }
    }

    [Fact]
    public void EveryFrameLeavesTheStarsAsAWalkOfOneStarAFrame()
    {
        Assert.Equal(Run(reference: true), Run(reference: false));
    }

    private static List<string> Run(bool reference)
    {
        using var t = new PresentationTestRuntime();
        t.Runtime.Random.Seed(21);
        var player = t.Make("player");
        player.SetActive(true);
        var before = t.Make("before").AddComponent<Switcher>();
        before.SceneObject.SetActive(true);
        var o = t.Make("stars");
        for (var i = 0; i < 24; i++)
        {
            var star = new SceneObject($"star {i}", o.Transform);
            star.Transform.Position = new Vector3(i, -30f, 0f);
            // Stars 0, 3, 6 up to 21 start active; the other 16 start switched off and wait for
            // the walk.
            star.SetActive(i % 3 == 0);
        }
        var field = reference ? o.AddComponent<FrameByFrameStars>() : (Component)o.AddComponent<StarsBackground>();
        before.StartRoutine(before.SwitchOff(o.Transform, 3, 7));
        o.SetActive(true);
        // Set once the field woke, which looks for a player of the game's own kind.
        if (field is FrameByFrameStars walk)
        {
            walk.player = player.Transform;
        }
        else
        {
            ((StarsBackground)field).player = player.Transform;
        }
        var after = t.Make("after").AddComponent<Switcher>();
        after.SceneObject.SetActive(true);
        after.StartRoutine(after.SwitchOff(o.Transform, 5, 11));

        var frames = new List<string>();
        for (var frame = 0; frame < 400; frame++)
        {
            // A change lands before the step of its own frame, so the pause from 45 to 52 covers
            // seven steps and the one from 262 to 263 a single step.
            switch (frame)
            {
                case 20:
                    o.Transform.GetChild(3).SceneObject.SetActive(false);
                    break;
                case 45 or 101 or 203 or 262:
                    t.Runtime.Pause();
                    break;
                case 52 or 103 or 230 or 263:
                    t.Runtime.Resume();
                    break;
                case 60:
                    o.Transform.GetChild(8).SceneObject.Destroy();
                    break;
                case 70:
                    new SceneObject("late star", o.Transform).SetActive(false);
                    break;
                case 80:
                    player.Transform.Position = new Vector3(0f, 200f, 0f);
                    o.Transform.GetChild(9).SceneObject.SetActive(false);
                    o.Transform.GetChild(10).SceneObject.SetActive(false);
                    break;
                case 150:
                    // Time stands still for the 20 steps up to frame 170, with a star switched off
                    // at the start of that stretch.
                    t.Runtime.Time.Scale = 0f;
                    o.Transform.GetChild(2).SceneObject.SetActive(false);
                    break;
                case 170:
                    t.Runtime.Time.Scale = 1f;
                    break;
            }
            t.Step();
            frames.Add(Describe(frame, o.Transform));
        }
        return frames;
    }

    private static string Describe(int frame, Transform field)
    {
        var line = new StringBuilder().Append(frame);
        for (var i = 0; i < field.ChildCount; i++)
        {
            var s = field.GetChild(i);
            // The "R" format round-trips a float, so even a last-bit difference fails the
            // comparison. X can stand for the whole scale because the walk gives all three axes
            // one value.
            line.Append(' ').Append(s.SceneObject.Name).Append(s.SceneObject.ActiveSelf ? '+' : '-')
                .Append(s.Position.Y.ToString("R")).Append('/').Append(s.LocalScale.X.ToString("R"));
        }
        return line.ToString();
    }
}
