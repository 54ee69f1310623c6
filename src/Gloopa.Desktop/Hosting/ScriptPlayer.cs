using System.Numerics;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Window;
using Gloopa.Engine;
using Gloopa.Engine.Input;
using Gloopa.Engine.UI;

namespace Gloopa.Desktop.Hosting;

/// <summary>What a frame of the script asks of the program itself: volume key steps, keys, and a change of the window's focus.</summary>
internal readonly record struct ScriptedFrame(int VolumeSteps, HostKey Keys, bool? Focus);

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

    /// <summary>
    /// Reports this frame's scripted taps, clicks and typing to the engine, and returns what the frame loop
    /// answers itself. A scripted Space is a tap at the centre, as the real key is, unless a panel is shown.
    /// </summary>
    public ScriptedFrame BeforeFrame(long frame, GameRuntime runtime, Viewport view, bool panelShown = false)
    {
        var volume = 0;
        var keys = HostKey.None;
        bool? focus = null;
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
                case ScriptedInputKind.Key when frame == item.Frame:
                    runtime.Log.Info($"script: key {item.Target} at frame {frame}");
                    if (item.Key == HostKey.Space)
                    {
                        if (!panelShown && _down is null)
                        {
                            var centre = new Vector2(view.Width * 0.5f, view.Height * 0.5f);
                            runtime.Input.FingerDown(Finger, centre);
                            _down = centre;
                        }
                    }
                    else if (item.Key == HostKey.Enter && runtime.Ui.TypingField is not null)
                    {
                        runtime.Input.PressKey(EditKey.Enter);
                    }
                    else
                    {
                        keys |= item.Key;
                    }
                    break;
                case ScriptedInputKind.FocusLost when frame == item.Frame:
                    focus = false;
                    break;
                case ScriptedInputKind.FocusGained when frame == item.Frame:
                    focus = true;
                    break;
            }
        }
        return new ScriptedFrame(volume, keys, focus);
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
