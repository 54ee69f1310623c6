/*
 * Plays the same scripted routines twice, once with the scheduler's own waits and once with bodies
 * that check their condition each frame, and expects identical logs. Cast holds the script and the
 * handles, and its Polling flag picks the kind of wait; Play builds a fresh runtime, steps it and
 * returns the log with the live counts after it. The comparison rests on both runs drawing the
 * same random numbers, so a draw must not depend on Polling. A smaller test checks live counts
 * against hand-worked numbers.
 */
using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Tests;

/// <summary>
/// Many routines that wait on seconds, on the scene's structure and on frames, end at all sorts of frames, start
/// others and stop each other: every step must come in the frame, and in the order, that routines asking their
/// conditions themselves every frame give, however the scheduler keeps its list between walks.
/// </summary>
public class RoutineWalkModelTests
{
    private enum Op
    {
        Frame,
        Seconds,
        Structure,
        Toggle,
        Spawn,
        StopOther,
    }

    private sealed class Cast : Component
    {
        public readonly List<string> Log = new();
        public readonly List<TimedRoutine> Handles = new();
        public bool Polling;
        public SceneObject[] Switches = Array.Empty<SceneObject>();
        private int _spawned;

        /// <summary>
        /// The body runs to its first yield inside StartRoutine, before its handle is added. A
        /// routine spawned in that first stretch therefore gets its handle into the list ahead of
        /// its spawner's.
        /// </summary>
        public void StartScripted(int seed) => Handles.Add(StartRoutine(Scripted(seed)));

        private IEnumerator Scripted(int seed)
        {
            // Seeded per routine, so its script is the same in both runs however the routines
            // interleave.
            var random = new Random(seed);
            var ops = random.Next(1, 9);
            // One instance serves all structure waits of this routine, so each yield has to begin
            // it anew from the structure as it then is.
            var waitStructure = new StructureWait();
            for (var k = 0; k < ops; k++)
            {
                // The live count is logged too, so the two runs must agree on it in the middle of
                // a walk and not only between frames.
                Log.Add($"{Runtime.Time.FrameCount} r{seed} {k} n{Runtime.Routines.LiveCount}");
                // The upper bound is exclusive, giving 0 to 5, the six members of Op; a new member
                // needs a higher bound and a case below.
                var op = (Op)random.Next(0, 6);
                switch (op)
                {
                    case Op.Frame:
                        yield return null;
                        break;
                    case Op.Seconds:
                        // Well away from a frame's end, so a rounding of the clock cannot move the frame it ends in.
                        var seconds = (random.Next(1, 90) + 0.37f) / 60f;
                        if (Polling)
                        {
                            // With a draw of 30 the wait is 30.37 sixtieths of a second, so at 60
                            // frames a second it ends in the 31st frame. The loop yields before
                            // its first check because a yielded wait costs a frame as well.
                            var until = Runtime.Time.SinceStart + seconds;
                            do
                            {
                                yield return null;
                            }
                            while (Runtime.Time.SinceStart < until);
                        }
                        else
                        {
                            yield return new WaitGameSeconds(seconds);
                        }
                        break;
                    case Op.Structure:
                        if (Polling)
                        {
                            // Only a change from the version read here counts, not the number
                            // itself.
                            var at = SceneStructure.Version;
                            do
                            {
                                yield return null;
                            }
                            while (SceneStructure.Version == at);
                        }
                        else
                        {
                            yield return waitStructure;
                        }
                        break;
                    case Op.Toggle:
                        var target = Switches[random.Next(Switches.Length)];
                        // The switch is a structure change: waiters later in the walk can see it
                        // in this frame, earlier ones in the next.
                        target.SetActive(!target.ActiveSelf);
                        yield return null;
                        break;
                    case Op.Spawn:
                        // Spawned seeds begin at 1000, above the highest that Play hands out, 4 *
                        // 100 + 80 + 367 = 847, so names in the log stay distinct. The number is
                        // raised before the call, so a nested spawn takes the next one.
                        StartScripted(1000 + _spawned++);
                        yield return null;
                        break;
                    case Op.StopOther:
                        // Handles are never removed, so the pick may be running, ended, stopped
                        // before, or this very routine.
                        Handles[random.Next(Handles.Count)].Stop();
                        yield return null;
                        break;
                }
            }
            Log.Add($"{Runtime.Time.FrameCount} r{seed} end");
        }
    }

    private static List<string> Play(bool polling, int seed)
    {
        using var t = new TestRuntime();
        var cast = new SceneObject("cast").AddComponent<Cast>();
        cast.Polling = polling;
        cast.Switches = Enumerable.Range(0, 4).Select(i => new SceneObject("switch " + i)).ToArray();
        for (var i = 0; i < 80; i++)
        {
            cast.StartScripted(seed * 100 + i);
        }
        var counts = new List<string>();
        for (var f = 0; f < 400; f++)
        {
            t.Step();
            // True for f = 7, 47 and so on up to 367, ten times in 400 frames.
            if (f % 40 == 7)
            {
                // Between frames, as a host's call or a hook would.
                cast.StartScripted(seed * 100 + 80 + f);
                cast.Handles[f % cast.Handles.Count].Stop();
            }
            counts.Add($"{f}: {t.Runtime.Routines.LiveCount}");
        }
        // The counts follow the log in one list, so a difference in either fails the comparison.
        return cast.Log.Concat(counts).ToList();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_step_comes_in_the_frame_and_order_that_asking_every_frame_gives(int seed)
    {
        var asked = Play(polling: true, seed);
        var kept = Play(polling: false, seed);

        Assert.Equal(asked, kept);
    }

    private sealed class Counted : Component
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Started in frame 0, the body waits once in its first run and moves on once a step, so
        /// its line is logged in the frame numbered by its frames argument.
        /// </summary>
        public IEnumerator Frames(int name, int frames)
        {
            for (var k = 0; k < frames; k++)
            {
                yield return null;
            }
            Log.Add($"{Runtime.Time.FrameCount} {name}");
        }
    }

    [Fact]
    public void The_live_count_drops_in_the_frame_a_routine_ends_and_the_others_go_on_in_order()
    {
        using var t = new TestRuntime();
        var c = new SceneObject("c").AddComponent<Counted>();
        // Routines 3 and 9 end after 2 frames, 0, 5 and 14 after 4, the rest after 10.
        var frames = Enumerable.Range(0, 20).Select(i => i is 3 or 9 ? 2 : i is 0 or 5 or 14 ? 4 : 10).ToArray();
        for (var i = 0; i < frames.Length; i++)
        {
            c.StartRoutine(c.Frames(i, frames[i]));
        }
        var counts = new List<int>();
        for (var f = 0; f < 12; f++)
        {
            t.Step();
            counts.Add(t.Runtime.Routines.LiveCount);
        }

        // Entry 0 is taken after frame 1. Two routines end in frame 2 (20 to 18), three in frame 4
        // (18 to 15) and the other fifteen in frame 10.
        Assert.Equal(new[] { 20, 18, 18, 15, 15, 15, 15, 15, 15, 0, 0, 0 }, counts);
        var rest = Enumerable.Range(0, 20).Where(i => frames[i] == 10).Select(i => $"10 {i}");
        Assert.Equal(new[] { "2 3", "2 9", "4 0", "4 5", "4 14" }.Concat(rest), c.Log);
    }
}
