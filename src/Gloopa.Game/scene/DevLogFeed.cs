using System.Text;
using Gloopa.Engine.Core;
using Gloopa.Engine.Diagnostics;

namespace Gloopa.Game.Scene;

/// <summary>
/// Keeps the last lines of the engine log and, while the developer log panel is shown, puts them on it
/// through <see cref="Devlogger.Log"/>, newest at the bottom. Lines may be written on any thread; they are
/// taken over on the main thread.
/// </summary>
public sealed class DevLogFeed : Component
{
    public const int Lines = 24;

    /// <summary>Longest part of one line shown; the log file has the rest.</summary>
    public const int LineLength = 160;

    /// <summary>The panel whose visibility decides whether the text is refreshed.</summary>
    public SceneObject? Panel;

    private readonly Queue<string> _lines = new();
    private readonly StringBuilder _text = new();
    private EngineLog? _log;
    private bool _changed = true;

    protected override void OnCreated()
    {
        _log = Runtime.Log;
        foreach (var line in _log.Recent)
        {
            Keep(line);
        }
        _log.LineWritten += Keep;
    }

    protected override void OnDestroyed()
    {
        if (_log is not null)
        {
            _log.LineWritten -= Keep;
        }
    }

    protected override void OnFrame()
    {
        if (Panel is null || !Panel.ActiveInHierarchy)
        {
            // Nothing to refresh until the panel is shown again, which switches the hook back on (PanelShown).
            CallsOnFrame = false;
            return;
        }
        lock (_lines)
        {
            if (!_changed)
            {
                return;
            }
            _changed = false;
            _text.Clear();
            foreach (var line in _lines)
            {
                if (_text.Length > 0)
                {
                    _text.Append('\n');
                }
                _text.Append(line);
            }
        }
        Devlogger.Log(_text.ToString(), false);
    }

    /// <summary>Put on the panel: tells the feed each time the panel is shown.</summary>
    public sealed class PanelShown : Component
    {
        public DevLogFeed? Feed;

        protected override void OnEnabled()
        {
            if (Feed is not null)
            {
                Feed.CallsOnFrame = true;
            }
        }
    }

    private void Keep(LogLine line)
    {
        var text = line.Text;
        var end = text.IndexOf('\n');
        if (end >= 0)
        {
            text = text[..end];
        }
        if (text.Length > LineLength)
        {
            text = text[..LineLength] + "...";
        }
        if (line.Level == LogLevel.Error)
        {
            text = "[error] " + text;
        }
        lock (_lines)
        {
            _lines.Enqueue(text);
            while (_lines.Count > Lines)
            {
                _lines.Dequeue();
            }
            _changed = true;
        }
    }
}
