/*
 * Runs parsed input scripts against a real GameRuntime that has no window, and checks what its
 * input, buttons and log show afterwards. A scripted frame has a fixed order:
 * ScriptPlayer.BeforeFrame passes in the frame's input, the manual clock moves on by 1/60 second,
 * and the runtime steps, after which touches and typed text can be read. Volume steps, keys and
 * focus changes come back as BeforeFrame's return value instead, so tests of those need no step.
 * xUnit builds a new instance for each test, so no clock or runtime is shared between them.
 */
using System.Numerics;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Hosting;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Core;
using Gloopa.Engine.Input;
using Gloopa.Engine.Timing;
using Gloopa.Engine.UI;

namespace Gloopa.Desktop.Tests;

/// <summary>Scripted input reaches the engine as a player's would, frame by frame, on a headless runtime.</summary>
public sealed class HostScriptPlayerTests : IDisposable
{
    private static readonly Viewport View = new(0, 0, 540, 960);

    private readonly ManualClock _clock = new();
    private readonly GameRuntime _runtime;

    public HostScriptPlayerTests()
    {
        _runtime = new GameRuntime(new RuntimeOptions { Clock = _clock, LogToConsole = false });
    }

    [Fact]
    public void ATapBeginsInItsFrameAndEndsInTheNext()
    {
        var player = Script("tap@2:0.25:0.5");
        var phases = new List<(long Frame, TouchPhase Phase, Vector2 At)>();

        for (long frame = 0; frame < 5; frame++)
        {
            Step(player, frame);
            for (var i = 0; i < _runtime.Input.TouchCount; i++)
            {
                var t = _runtime.Input.GetTouch(i);
                phases.Add((frame, t.Phase, t.Position));
            }
        }

        // Fractions scale to the last pixel, not to the size: 0.25 of 539 is 134.75 and 0.5 of 959
        // is 479.5. The two entries also prove that no touch is left in frame 4.
        var at = new Vector2(0.25f * 539, 0.5f * 959);
        Assert.Equal([(2L, TouchPhase.Began, at), (3L, TouchPhase.Ended, at)], phases);
    }

    [Fact]
    public void RepeatedTapsComeEveryNFramesFromTheFirst()
    {
        var player = Script("every@3:4");
        var began = new List<long>();

        for (long frame = 0; frame < 16; frame++)
        {
            Step(player, frame);
            // Counts only the Began phase, because each tap shows up again as Ended in the frame
            // after it.
            if (_runtime.Input.TouchCount > 0 && _runtime.Input.GetTouch(0).Phase == TouchPhase.Began)
            {
                began.Add(frame);
            }
        }

        // First frame 3, then steps of 4; the next would be 19, past the 16 frames run.
        Assert.Equal([3L, 7L, 11L, 15L], began);
    }

    [Fact]
    public void AClickReachesOnlyTheActiveButtonOfThatName()
    {
        var clicks = new List<string>();
        Button("ButtonStart", clicks, active: true);
        Button("ButtonHidden", clicks, active: false);
        var player = Script("click@1:ButtonStart,click@1:ButtonHidden,click@2:NoSuchButton");

        for (long frame = 0; frame < 3; frame++)
        {
            Step(player, frame);
        }

        Assert.Equal(["ButtonStart"], clicks);
        Assert.Single(_runtime.Log.Find("script: click ButtonStart at frame 1"));
        Assert.Single(_runtime.Log.Find("script: no active button named ButtonHidden at frame 1"));
        Assert.Single(_runtime.Log.Find("script: no active button named NoSuchButton at frame 2"));
    }

    [Fact]
    public void VolumeStepsAreHandedBackAndTextIsTyped()
    {
        var player = Script("volume@1:-3,volume@1:1,type@2:Zoë");

        Assert.Equal(0, player.BeforeFrame(0, _runtime, View).VolumeSteps);
        // Entries on the same frame add up: -3 + 1 = -2.
        Assert.Equal(-2, player.BeforeFrame(1, _runtime, View).VolumeSteps);
        Assert.Equal(0, player.BeforeFrame(2, _runtime, View).VolumeSteps);
        _clock.Advance(1.0 / 60);
        _runtime.Step();

        Assert.Equal("Zoë", _runtime.Input.TypedText);
    }

    [Fact]
    public void KeysAndFocusChangesAreHandedBackAtTheirFrames()
    {
        var player = Script("key@1:P,key@1:Escape,key@2:F11,focus@3:lost,focus@4:gained,key@5:Up");

        // The third value is the focus change: null for none, false for lost, true for gained.
        // Keys of one frame are combined as flags.
        Assert.Equal(new ScriptedFrame(0, HostKey.None, null), player.BeforeFrame(0, _runtime, View));
        Assert.Equal(new ScriptedFrame(0, HostKey.P | HostKey.Escape, null), player.BeforeFrame(1, _runtime, View));
        Assert.Equal(new ScriptedFrame(0, HostKey.F11, null), player.BeforeFrame(2, _runtime, View));
        Assert.Equal(new ScriptedFrame(0, HostKey.None, false), player.BeforeFrame(3, _runtime, View));
        Assert.Equal(new ScriptedFrame(0, HostKey.None, true), player.BeforeFrame(4, _runtime, View));
        Assert.Equal(new ScriptedFrame(0, HostKey.Up, null), player.BeforeFrame(5, _runtime, View));
        Assert.Single(_runtime.Log.Find("script: key Escape at frame 1"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AScriptedSpaceTapsTheCentreOnlyWhileNoPanelIsShown(bool panelShown, int touches)
    {
        var player = Script("key@0:Space");

        player.BeforeFrame(0, _runtime, View, panelShown);
        _clock.Advance(1.0 / 60);
        _runtime.Step();

        Assert.Equal(touches, _runtime.Input.TouchCount);
        if (touches > 0)
        {
            // Half of the full 540 by 960 view, unlike tap, whose 0.5 would land on 269.5, 479.5.
            Assert.Equal(new Vector2(270, 480), _runtime.Input.GetTouch(0).Position);
        }
    }

    private ScriptPlayer Script(string text)
    {
        Assert.True(InputScript.TryParse(text, out var script, out var error), error);
        return new ScriptPlayer(script!);
    }

    /// <summary>
    /// Drops the ScriptedFrame that BeforeFrame returns, so tests that check it call BeforeFrame
    /// themselves.
    /// </summary>
    private void Step(ScriptPlayer player, long frame)
    {
        player.BeforeFrame(frame, _runtime, View);
        _clock.Advance(1.0 / 60);
        _runtime.Step();
    }

    /// <summary>
    /// The button is never handed to the player, which has to find it by its name.
    /// </summary>
    private void Button(string name, List<string> clicks, bool active)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<UiButton>().OnClick.AddListener(() => clicks.Add(name));
        obj.SetActive(active);
    }

    public void Dispose() => _runtime.Dispose();
}
