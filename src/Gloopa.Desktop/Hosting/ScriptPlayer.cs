using System.Numerics;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa.Desktop.Hosting;

/// <summary>Plays an <see cref="InputScript"/> into the engine, frame by frame, as a player's taps would arrive.</summary>
internal sealed class ScriptPlayer
{
    /// <summary>Scripted taps use a finger of their own, so they never collide with the mouse.</summary>
    public const int Finger = 7;

    private readonly InputScript _script;
    private readonly List<UiButton> _buttons = new();
    private Vector2? _down;

    public ScriptPlayer(InputScript script)
    {
        _script = script;
    }

    /// <summary>Reports this frame's scripted input; returns the volume key steps, which the frame loop answers.</summary>
    public int BeforeFrame(long frame, GameRuntime runtime, Viewport view)
    {
        var volume = 0;
        if (_down is { } held)
        {
            runtime.Input.FingerUp(Finger, held);
            _down = null;
        }
        var items = _script.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (frame < item.Frame)
            {
                continue;
            }
            switch (item.Kind)
            {
                case ScriptedInputKind.Tap when frame == item.Frame:
                case ScriptedInputKind.Repeat when (frame - item.Frame) % item.Every == 0:
                    if (_down is null)
                    {
                        var at = new Vector2(item.X * (view.Width - 1), item.Y * (view.Height - 1));
                        runtime.Input.FingerDown(Finger, at);
                        _down = at;
                    }
                    break;
                case ScriptedInputKind.Click when frame == item.Frame:
                    Click(runtime, item.Target!, frame);
                    break;
                case ScriptedInputKind.Type when frame == item.Frame:
                    runtime.Input.TypeText(item.Target!);
                    break;
                case ScriptedInputKind.Volume when frame == item.Frame:
                    volume += item.Steps;
                    break;
            }
        }
        return volume;
    }

    private void Click(GameRuntime runtime, string name, long frame)
    {
        runtime.Components.FindAll(_buttons, includeInactive: false);
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].Name == name)
            {
                runtime.Log.Info($"script: click {name} at frame {frame}");
                _buttons[i].Click();
                _buttons.Clear();
                return;
            }
        }
        _buttons.Clear();
        runtime.Log.Info($"script: no active button named {name} at frame {frame}");
    }
}
