/*
 * Checks when component hooks and routines run, against a scene driven frame by frame. Small
 * private components record what reached them in lists, counters or flags; a test puts one on a
 * SceneObject, steps a TestRuntime and compares the record. Anything asserted before a Step must
 * have happened inside the call just made, such as AddComponent, SetActive or StartRoutine, so the
 * place of an assert matters as much as its value. Scene objects are built without naming a
 * runtime, so the TestRuntime is created first in each test.
 */
using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Writes down each hook as it is called, so a test can compare the whole history, including
    /// hooks that ran twice or not at all.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();

        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnFirstFrame() => Calls.Add("first");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Hooks_run_in_the_fixed_order_over_a_life()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        t.Step();
        t.Step();
        r.Enabled = false;
        t.Step();
        r.Enabled = true;
        t.Step();
        obj.Destroy();
        t.Step();

        // The first step gives "first" and "frame", the second only "frame". The step while
        // disabled adds nothing, and enabling again brings "enabled" and "frame" but no second
        // "first". Destroying an enabled component disables it before "destroyed".
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "frame", "disabled", "enabled", "frame", "disabled", "destroyed" }, r.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_on_first_activation()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        t.Step();
        Assert.Empty(r.Calls);
        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);
        // No step runs after the activations, so the hooks are called inside SetActive itself.
        // "created" comes once, although the object is activated twice.
        Assert.Equal(new[] { "created", "enabled", "disabled", "enabled" }, r.Calls);
    }

    [Fact]
    public void Scene_objects_of_one_build_exist_before_any_creation_hook()
    {
        using var t = new TestRuntime();
        var seen = new List<string>();
        t.Runtime.Scenes.Register("main", _ =>
        {
            // Finder sits on the first object and looks for a component on the second. It can
            // succeed only if creation hooks are held back until the whole build has run; a hook
            // called straight from AddComponent would log "nothing".
            new SceneObject("first").AddComponent(new Finder(seen));
            new SceneObject("second").AddComponent<Recorder>();
        });
        t.Runtime.Scenes.LoadNow("main");
        Assert.Equal(new[] { "found second" }, seen);
    }

    private sealed class Finder : Component
    {
        private readonly List<string> _seen;

        public Finder(List<string> seen) => _seen = seen;

        protected internal override void OnCreated()
        {
            var r = Runtime.Components.FindFirst<Recorder>();
            _seen.Add(r is null ? "nothing" : "found " + r.Name);
        }
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator GameWait()
        {
            Log.Add("start");
            yield return new WaitGameSeconds(1f);
            Log.Add("game");
        }

        public IEnumerator RealWait()
        {
            yield return new WaitRealSeconds(1f);
            Log.Add("real");
        }
    }

    [Fact]
    public void Game_seconds_stop_at_scale_zero_and_real_seconds_do_not()
    {
        using var t = new TestRuntime();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.GameWait());
        w.StartRoutine(w.RealWait());
        // StartRoutine runs the body up to its first yield at once, so "start" is there without a
        // step. RealWait yields before it logs, so it has added nothing yet.
        Assert.Equal(new[] { "start" }, w.Log);
        t.Runtime.Time.Scale = 0;
        // These frames outlast the one-second real wait, while game time stands still at scale 0
        // and the game wait makes no progress.
        t.Steps(120);
        Assert.Equal(new[] { "start", "real" }, w.Log);
        t.Runtime.Time.Scale = 1;
        // The game wait still has its full second to go. At 60 frames a second that is 60 frames,
        // and one more leaves room for rounding.
        t.Steps(61);
        Assert.Equal(new[] { "start", "real", "game" }, w.Log);
    }

    [Fact]
    public void Routines_end_when_their_owner_is_disabled()
    {
        using var t = new TestRuntime();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var routine = w.StartRoutine(w.GameWait());
        w.Enabled = false;
        t.Steps(120);
        Assert.True(routine.IsFinished);
        Assert.Equal(new[] { "start" }, w.Log);
    }

    [Fact]
    public void A_long_frame_runs_at_most_five_physics_steps_of_game_time()
    {
        using var t = new TestRuntime();
        t.Step(1.0);
        // A one-second frame is cut to five steps of 1/60 s: 5/60 = 1/12, about 0.083 s of game
        // time. The rest of the long frame does not show up in Delta.
        Assert.Equal(1f / 12f, t.Runtime.Time.Delta, 6);
    }

    [Fact]
    public void Copies_of_a_template_keep_its_name_as_prefix_and_their_own_references()
    {
        using var t = new TestRuntime();
        var template = SceneObject.CreateTemplate("Carre");
        var child = new SceneObject("child");
        // The child has to be inside the template's tree before the copy is made. That makes
        // link.Target a reference within the tree, which the copy must point at its own child.
        child.Transform.SetParent(template.Transform);
        var link = template.AddComponent<Link>();
        link.Target = child.Transform;
        link.Value = 7;

        var copy = template.Copy();
        var copiedLink = copy.GetComponent<Link>()!;
        Assert.StartsWith("Carre", copy.Name);
        Assert.Equal(7, copiedLink.Value);
        // Copy has to redirect the reference: had it kept the old one, the copy's link would move
        // the template's child. The plain value 7 is carried over as it is.
        Assert.Same(copy.Transform.GetChild(0), copiedLink.Target);
        // No step has run, so the creation hook of the copy is called within Copy.
        Assert.True(copiedLink.CreatedCalled);
    }

    private sealed class Link : Component
    {
        public Transform? Target;
        public int Value;
        public bool CreatedCalled;

        protected internal override void OnCreated() => CreatedCalled = true;
    }

    private sealed class StartsInCreation : Component
    {
        public int Ticks;

        /// <summary>
        /// Starting a routine from the creation hook checks that the component already counts as
        /// active at that point; otherwise the routine would be refused, as it is on an inactive
        /// object.
        /// </summary>
        protected internal override void OnCreated() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_in_the_creation_hook_runs_at_once_and_every_frame()
    {
        using var t = new TestRuntime();
        var c = new SceneObject("s").AddComponent<StartsInCreation>();
        // One tick comes from the start itself, inside AddComponent. Three frames then add one
        // each, which gives 4.
        Assert.Equal(1, c.Ticks);
        t.Steps(3);
        Assert.Equal(4, c.Ticks);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        using var t = new TestRuntime();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.SceneObject.SetActive(false);
        // On an inactive object StartRoutine still returns a routine, but one already finished.
        // Its body is not entered, so not even "start" is logged.
        var routine = w.StartRoutine(w.GameWait());
        Assert.True(routine.IsFinished);
        Assert.Empty(w.Log);
    }

    /// <summary>
    /// Shows whether a routine that is dropped halfway is also disposed. An iterator waiting at a
    /// yield runs its finally block only when it is resumed to its end or disposed, and the
    /// ten-second wait rules out the first here.
    /// </summary>
    private sealed class Holder : Component
    {
        public bool Released;

        public IEnumerator Hold(bool stopSelf)
        {
            try
            {
                if (stopSelf)
                {
                    // This stops the routine from inside its own body. An iterator cannot be
                    // disposed while it is running, so the code goes on to the yield below, and
                    // the cleanup has to follow once control is back with the runner.
                    StopAllRoutines();
                }
                yield return new WaitGameSeconds(10f);
            }
            finally
            {
                Released = true;
            }
        }
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("owner disabled")]
    [InlineData("stops itself")]
    public void An_abandoned_routine_runs_its_finally_blocks(string how)
    {
        using var t = new TestRuntime();
        var h = new SceneObject("h").AddComponent<Holder>();
        var routine = h.StartRoutine(h.Hold(stopSelf: how == "stops itself"));
        if (how == "stopped")
        {
            routine.Stop();
        }
        else if (how == "owner disabled")
        {
            h.Enabled = false;
        }
        // Nothing is stepped before these checks, so stopping and cleanup must be complete when
        // the call returns. In the "stops itself" case that call is StartRoutine, and neither
        // branch above is taken.
        Assert.True(routine.IsFinished);
        Assert.True(h.Released);
    }

    /// <summary>
    /// Starts one counting routine from either the first-frame hook or the frame hook, as
    /// FromFrameHook says, and notes the frame number at each of its steps.
    /// </summary>
    private sealed class StartsInFrameHooks : Component
    {
        public readonly List<long> StepFrames = new();
        public bool FromFrameHook;

        protected internal override void OnFirstFrame()
        {
            if (!FromFrameHook)
            {
                StartRoutine(Count());
            }
        }

        protected internal override void OnFrame()
        {
            // The empty list serves as the "not started yet" mark. StartRoutine runs the first
            // step at once, which fills the list, so the next OnFrame does not start a second
            // routine.
            if (FromFrameHook && StepFrames.Count == 0)
            {
                StartRoutine(Count());
            }
        }

        private IEnumerator Count()
        {
            while (true)
            {
                StepFrames.Add(Runtime.Time.FrameCount);
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_started_during_a_frame_waits_for_the_next_frame_after_its_first_step(bool fromFrameHook)
    {
        using var t = new TestRuntime();
        // The flag is set in the initializer because it must be in place before the component is
        // added and its hooks can run.
        var c = new SceneObject("c").AddComponent(new StartsInFrameHooks { FromFrameHook = fromFrameHook });
        t.Steps(3);
        // Were the routine stepped again in the frame that started it, frame 1 would be listed
        // twice; were it delayed, a number would be missing.
        Assert.Equal(new long[] { 1, 2, 3 }, c.StepFrames);
    }
}
