/*
 * Checks that a routine's state can be reused without an old handle reaching the new routine, and
 * that starting routines stops allocating once the pool is filled. Ticker gives bodies that count
 * their own moves; the allocation tests use restartable bodies, since calling a C# iterator method
 * makes a new object each time. StartRoutine runs a body to its first yield at once and each step
 * of the runtime moves it on again, so expected counts include that first run.
 */
using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Tests;

public class RoutinePoolTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;

        /// <summary>
        /// Ticks rises before each yield, so with 2 frames the start and the first step each add
        /// one, and the second step ends the body.
        /// </summary>
        public IEnumerator Tick(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator WaitFor(TimedRoutine other)
        {
            yield return other;
            Ticks = -1;
        }
    }

    [Theory]
    [InlineData("ended by its body")]
    [InlineData("stopped")]
    [InlineData("owner disabled")]
    public void A_handle_kept_past_its_routine_stops_nothing_that_reuses_the_state(string how)
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a").AddComponent<Ticker>();
        var old = a.StartRoutine(a.Tick(how == "ended by its body" ? 2 : 1000));
        if (how == "stopped")
        {
            old.Stop();
        }
        else if (how == "owner disabled")
        {
            a.Enabled = false;
            // Switched on again before the steps, so the check of IsFinished also shows that
            // enabling the owner does not bring the old routine back.
            a.Enabled = true;
        }
        t.Steps(3);
        Assert.True(old.IsFinished);
        a.Ticks = 0;

        // Started after the old one was dropped, the new routine may run on its recycled state.
        var fresh = a.StartRoutine(a.Tick(1000));
        // The old handle is tried both ways, through itself and through its owner, and neither may
        // reach the routine that now runs.
        old.Stop();
        a.StopRoutine(old);
        t.Steps(5);

        Assert.True(old.IsFinished);
        Assert.False(fresh.IsFinished);
        Assert.NotEqual(old, fresh);
        // One tick from the start and five from the steps; a late move of the old routine would
        // make it more, a wrongly stopped fresh one would leave it at 1.
        Assert.Equal(6, a.Ticks);
    }

    [Fact]
    public void A_routine_waiting_on_an_ended_routine_goes_on_when_the_state_is_reused()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a").AddComponent<Ticker>();
        var b = new SceneObject("b").AddComponent<Ticker>();
        var first = a.StartRoutine(a.Tick(2));
        b.StartRoutine(b.WaitFor(first));
        t.Steps(3);
        // If b's wait followed the state and not the handle, this long routine could hold b back
        // through the next two steps. Only WaitFor sets b.Ticks, which otherwise stays 0.
        a.StartRoutine(a.Tick(1000));
        t.Steps(2);
        Assert.Equal(-1, b.Ticks);
    }

    [Fact]
    public void The_default_handle_reads_finished_and_stops_nothing()
    {
        var none = default(TimedRoutine);
        none.Stop();
        Assert.True(none.IsFinished);
        Assert.Null(none.Owner);
    }

    /// <summary>A body the owner restarts, as pooled objects do, so only the engine's own allocations remain.</summary>
    private sealed class TwoFrames : IEnumerator, IDisposable
    {
        private int _left;

        public object? Current => null;

        public TwoFrames Restart()
        {
            _left = 2;
            return this;
        }

        /// <summary>
        /// After Restart the results are true, true, false: the start and the first step use up the
        /// two frames and the second step ends the body, so three steps are enough for a round.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset() => Restart();

        public void Dispose() => _left = 0;
    }

    [Fact]
    public void Restarting_routines_allocates_nothing_once_the_pool_is_filled()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a").AddComponent<Ticker>();
        var body = new TwoFrames();
        var other = new TwoFrames();
        for (var i = 0; i < 20; i++)
        {
            a.StartRoutine(body.Restart());
            // Stopped right after its start, so each round covers a routine ended from outside as
            // well as one ended by its body.
            a.StartRoutine(other.Restart()).Stop();
            t.Steps(3);
        }

        // Counted for this thread alone, so what other threads allocate does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            a.StartRoutine(body.Restart());
            a.StartRoutine(other.Restart()).Stop();
            t.Steps(3);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A reused body that, in its second step, starts <see cref="Count"/> of its own bodies.</summary>
    private sealed class StartsOthers(Component owner, TwoFrames[] bodies) : IEnumerator
    {
        private int _step;

        public int Count { get; set; }

        public object? Current => null;

        public StartsOthers Restart()
        {
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            // The start makes step 1, so step 2 falls inside the scheduler's walk of the next
            // frame. That is the point of this body: its routines are started while the list is
            // being walked.
            if (++_step == 2)
            {
                for (var i = 0; i < Count; i++)
                {
                    owner.StartRoutine(bodies[i].Restart());
                }
            }
            return _step < 3;
        }

        public void Reset() => Restart();
    }

    [Fact]
    public void A_walk_in_which_more_routines_start_than_ever_before_allocates_nothing_once_the_pool_is_filled()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a").AddComponent<Ticker>();
        var bodies = new TwoFrames[12];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = new TwoFrames();
            a.StartRoutine(bodies[i].Restart());
        }
        // Filling the pool has the 12 bodies, this starter and its 3 restarts alive together, 16
        // in all. The measured run needs only 13 states, but starts 12 routines within one walk
        // where 3 were started before.
        var starter = new StartsOthers(a, bodies) { Count = 3 };
        a.StartRoutine(starter.Restart());
        t.Steps(5);

        // The pool holds a state for each; what is left to allocate is the scheduler's own room for routines
        // started while it walks, as a spawner switching a pooled object on starts its routines.
        starter.Count = bodies.Length;
        var before = GC.GetAllocatedBytesForCurrentThread();
        a.StartRoutine(starter.Restart());
        t.Steps(5);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // With none left alive, the measured stretch also covered the end of the routines, not
        // just their start.
        Assert.Equal(0, a.Runtime.Routines.LiveCount);
    }
}
