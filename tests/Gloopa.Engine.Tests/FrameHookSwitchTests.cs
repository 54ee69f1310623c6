using Gloopa.Engine.Core;

namespace Gloopa.Engine.Tests;

/// <summary>
/// A component may switch its frame hook off while it stays enabled and on again later; the walk then passes it
/// over, and once back it is called after the components that kept theirs.
/// </summary>
public class FrameHookSwitchTests
{
    private sealed class Switchable : Component
    {
        public List<string>? Log;

        /// <summary>Switched on by this component's own frame hook, for the one named here.</summary>
        public Switchable? WakesInItsHook;

        public bool SleepInNextHook;

        public bool On
        {
            get => CallsOnFrame;
            set => CallsOnFrame = value;
        }

        protected internal override void OnFrame()
        {
            Log!.Add(Name);
            if (SleepInNextHook)
            {
                SleepInNextHook = false;
                CallsOnFrame = false;
            }
            if (WakesInItsHook is { } other)
            {
                WakesInItsHook = null;
                other.On = true;
            }
        }
    }

    [Fact]
    public void A_frame_hook_switched_off_and_on_is_passed_over_then_called_after_the_others()
    {
        using var t = new TestRuntime();
        var log = new List<string>();
        Switchable Make(string name)
        {
            var c = new SceneObject(name).AddComponent<Switchable>();
            c.Log = log;
            return c;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var frames = new List<string>();
        void Frame()
        {
            log.Clear();
            t.Step();
            frames.Add(string.Join("", log));
        }

        Frame();
        b.SleepInNextHook = true;
        Frame();
        Frame();
        b.On = true;
        Frame();
        // Switched off and on while the component is disabled: it comes back with its owner.
        a.On = false;
        a.Enabled = false;
        Frame();
        a.Enabled = true;
        Frame();
        a.On = true;
        Frame();
        // Switched on by a hook earlier in the walk: called from the next walk on.
        c.On = false;
        b.WakesInItsHook = c;
        Frame();
        Frame();
        // Off while disabled stays off when enabled again.
        c.Enabled = false;
        c.On = false;
        c.Enabled = true;
        Frame();

        Assert.Equal(new[] { "abc", "abc", "ac", "acb", "cb", "cb", "cba", "ba", "bac", "ba" }, frames);
    }
}
