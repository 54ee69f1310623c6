using System.Collections;
using Gloopa.Engine.Core;
using Gloopa.Engine.Routines;

namespace Gloopa.Engine.Tests;

/// <summary>
/// The scheduler passes over a routine that waits on seconds until their end; each of these must still see
/// the routine move on in the frame, and in the order, that asking its wait every frame gives.
/// </summary>
public class RoutineWakeTests
{
    /// <summary>Seconds that can be set before a yield, as a looping routine's kept wait.</summary>
    private sealed class SettableWait : SecondsWait
    {
        public SettableWait(float seconds)
            : base(seconds, realTime: false)
        {
        }

        public SettableWait Of(float seconds)
        {
            Seconds = seconds;
            return this;
        }
    }

    private sealed class Steps : Component
    {
        public readonly List<string> Log = new();

        /// <summary>A routine this component starts from its frame hook, before the frame's walk, in frame <see cref="StartAt"/>.</summary>
        public Func<IEnumerator>? StartInHook;

        public long StartAt;

        protected internal override void OnFrame()
        {
            if (StartInHook is not null && Runtime.Time.FrameCount == StartAt)
            {
                StartRoutine(StartInHook());
            }
        }

        public IEnumerator Waits(string name, params IRoutineWait?[] waits)
        {
            foreach (var w in waits)
            {
                Log.Add($"{Runtime.Time.FrameCount} {name}");
                yield return w;
            }
            Log.Add($"{Runtime.Time.FrameCount} {name} end");
        }

        public IEnumerator SwitchAt(string name, SceneObject target, long frame)
        {
            while (Runtime.Time.FrameCount < frame)
            {
                yield return null;
            }
            target.SetActive(!target.ActiveSelf);
            Log.Add($"{Runtime.Time.FrameCount} {name} switched");
        }
    }

    [Fact]
    public void Routines_move_on_in_the_frame_their_seconds_end_and_in_the_order_they_started()
    {
        using var t = new TestRuntime();
        var s = new SceneObject("s").AddComponent<Steps>();
        s.StartRoutine(s.Waits("a", new WaitGameSeconds(0.1f), null, new WaitRealSeconds(0.1f)));
        s.StartRoutine(s.Waits("b", null, null, null, null, null, null, null));
        s.StartRoutine(s.Waits("c", new WaitRealSeconds(0.05f), new WaitGameSeconds(0.2f)));
        t.Steps(4);
        // Game time stands still: only real-time waits end.
        t.Runtime.Time.Scale = 0f;
        t.Steps(10);
        t.Runtime.Time.Scale = 1f;
        t.Steps(20);

        var expected = new[]
        {
            "0 a", "0 b", "0 c",
            "1 b", "2 b", "3 b", "4 b", "4 c",
            "5 b", "6 b", "7 b end",
            "16 a", "17 a", "24 a end", "26 c end",
        };
        Assert.Equal(expected, s.Log);
    }

    [Theory]
    [InlineData("by a second routine")]
    [InlineData("by hand")]
    public void A_wait_begun_again_while_a_routine_waits_on_it_ends_when_it_now_says(string how)
    {
        using var t = new TestRuntime();
        var s = new SceneObject("s").AddComponent<Steps>();
        var shared = new SettableWait(10f);
        s.StartRoutine(s.Waits("a", shared));
        t.Steps(6);
        // The wait now ends 0.2 s after this point, for whoever waits on it.
        if (how == "by a second routine")
        {
            s.StartRoutine(s.Waits("b", shared.Of(0.2f)));
        }
        else
        {
            shared.Of(0.2f).Begin(t.Runtime);
        }
        t.Steps(30);

        Assert.Contains(s.Log, line => line.EndsWith(" a end", StringComparison.Ordinal));
        var end = int.Parse(s.Log.First(line => line.EndsWith(" a end", StringComparison.Ordinal)).Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(end, 17, 19);
    }

    [Fact]
    public void A_waiting_routine_stopped_from_outside_leaves_the_scheduler_at_the_next_frame()
    {
        using var t = new TestRuntime();
        var s = new SceneObject("s").AddComponent<Steps>();
        var r = s.StartRoutine(s.Waits("a", new WaitGameSeconds(100f)));
        t.Steps(3);
        Assert.Equal(1, t.Runtime.Routines.LiveCount);

        r.Stop();
        t.Step();

        Assert.Equal(0, t.Runtime.Routines.LiveCount);
    }

    [Fact]
    public void A_structure_wait_ends_in_the_frame_of_the_change_wherever_the_change_is_made()
    {
        using var t = new TestRuntime();
        var s = new SceneObject("s").AddComponent<Steps>();
        var target = new SceneObject("target");
        var change = new StructureWait();
        var other = new StructureWait();
        // Walk order: the early switch, two waiters (one instance shared by both), the late switch.
        s.StartRoutine(s.SwitchAt("early", target, 3));
        s.StartRoutine(s.Waits("w", change, change, change));
        s.StartRoutine(s.Waits("v", change, other));
        s.StartRoutine(s.SwitchAt("late", target, 6));
        t.Steps(8);
        // w begins the shared wait again before v asks it, so v, as when asked every frame, does not see these changes.
        Assert.Equal(new[] { "0 w", "0 v", "3 early switched", "3 w", "6 late switched", "7 w" }, s.Log);

        // Nothing moves the structure: both stay put; then a change between frames wakes both in the next frame.
        t.Steps(5);
        Assert.Equal(6, s.Log.Count);
        new SceneObject("made").AddComponent<Steps>().Enabled = false;
        t.Step();
        Assert.Equal(new[] { "14 w end", "14 v" }, s.Log.Skip(6));
    }

    /// <summary>Notes every time it is asked, with the frame and the answer.</summary>
    private sealed class AskedWait : IRoutineWait
    {
        private readonly List<string> _log;
        private readonly string _name;

        public AskedWait(List<string> log, string name)
        {
            _log = log;
            _name = name;
        }

        public bool Over { get; set; }

        public bool IsOver(GameRuntime runtime)
        {
            _log.Add($"{runtime.Time.FrameCount} {_name} {(Over ? "over" : "not over")}");
            return Over;
        }
    }

    [Fact]
    public void A_held_wait_is_asked_once_a_frame_in_walk_order_and_the_routine_moves_on_in_the_frame_it_is_over()
    {
        using var t = new TestRuntime();
        var s = new SceneObject("s").AddComponent<Steps>();
        var wa = new AskedWait(s.Log, "wa");
        var opened = false;
        s.StartRoutine(s.Waits("a", wa, new WaitUntil(() => opened)));
        s.StartRoutine(s.Waits("b", null, null));
        // Started before the walk of its frame, which then passes it without asking its wait.
        var wc = new AskedWait(s.Log, "wc");
        s.StartAt = 2;
        s.StartInHook = () => s.Waits("c", wc);
        t.Steps(3);
        wa.Over = true;
        wc.Over = true;
        t.Step();
        opened = true;
        t.Steps(2);

        // A yielded wait is asked once in the frame it is yielded too, as a frame wait costs that frame.
        var expected = new[]
        {
            "0 a", "0 wa not over", "0 b",
            "1 wa not over", "1 b",
            "2 c", "2 wc not over", "2 wa not over", "2 b end",
            "3 wa not over", "3 wc not over",
            "4 wa over", "4 a", "4 wc over", "4 c end",
            "5 a end",
        };
        Assert.Equal(expected, s.Log);
    }

    [Fact]
    public void Routines_that_move_up_when_one_before_them_ends_keep_their_own_waits()
    {
        using var t = new TestRuntime();
        var s = new SceneObject("s").AddComponent<Steps>();
        var first = new AskedWait(new List<string>(), "first");
        s.StartRoutine(s.Waits("x", first));
        s.StartRoutine(s.Waits("y", new WaitGameSeconds(0.5f)));
        s.StartRoutine(s.Waits("z", new StructureWait()));
        t.Steps(3);
        // x ends in this frame's walk; y and z take its place and must still wait on their own waits.
        first.Over = true;
        t.Steps(5);
        Assert.Equal(new[] { "0 x", "0 y", "0 z", "4 x end" }, s.Log);
        t.Steps(30);
        new SceneObject("made").AddComponent<Steps>().Enabled = false;
        t.Step();

        Assert.Equal(new[] { "0 x", "0 y", "0 z", "4 x end", "30 y end", "39 z end" }, s.Log);
    }
}
