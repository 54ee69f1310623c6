using System.Globalization;

namespace Gloopa.Desktop.Config;

/// <summary>
/// Input for unattended runs (tests, benchmarks, screenshots), written as a comma-separated list:
/// "tap@F" taps the centre of the game area at frame F; "tap@F:X:Y" taps at X, Y given as fractions of the
/// game area from its top left; "every@F:N" taps the centre every N frames from frame F on (":X:Y" as for
/// tap); "click@F:NAME" clicks the button on the scene object named NAME; "volume@F:N" presses the volume
/// keys N steps up (N negative: down); "type@F:TEXT" types TEXT (no commas or colons) into the focused field;
/// "key@F:KEY" presses one of the keys P, Escape, F11, M, Enter, Up, Down, Left, Right, Space; "focus@F:lost"
/// and "focus@F:gained" act as if the window lost or got back the keyboard focus. Frames count from 0.
/// </summary>
public sealed class InputScript
{
    private InputScript(IReadOnlyList<ScriptedInput> items)
    {
        Items = items;
    }

    public IReadOnlyList<ScriptedInput> Items { get; }

    public static bool TryParse(string text, out InputScript? script, out string error)
    {
        script = null;
        error = string.Empty;
        var items = new List<ScriptedInput>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParseItem(raw, out var item, out error))
            {
                error = $"script item '{raw}': {error}";
                return false;
            }
            items.Add(item);
        }
        if (items.Count == 0)
        {
            error = "the script is empty";
            return false;
        }
        script = new InputScript(items);
        return true;
    }

    private static bool TryParseItem(string raw, out ScriptedInput item, out string error)
    {
        item = default;
        error = string.Empty;
        var at = raw.IndexOf('@');
        if (at <= 0)
        {
            error = "expected VERB@FRAME";
            return false;
        }
        var verb = raw[..at];
        var parts = raw[(at + 1)..].Split(':');
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
        {
            error = "the frame must be a whole number of 0 or more";
            return false;
        }
        switch (verb)
        {
            case "tap":
                return TryPoint(parts, 1, out var x, out var y, out error)
                    && Done(new ScriptedInput(ScriptedInputKind.Tap, frame, 0, x, y, null), out item);
            case "every":
                if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var every) || every < 1)
                {
                    error = "expected every@FRAME:N with N a whole number of 1 or more";
                    return false;
                }
                return TryPoint(parts, 2, out x, out y, out error)
                    && Done(new ScriptedInput(ScriptedInputKind.Repeat, frame, every, x, y, null), out item);
            case "click":
                if (parts.Length != 2 || parts[1].Length == 0)
                {
                    error = "expected click@FRAME:NAME";
                    return false;
                }
                item = new ScriptedInput(ScriptedInputKind.Click, frame, 0, 0, 0, parts[1]);
                return true;
            case "type":
                if (parts.Length != 2 || parts[1].Length == 0)
                {
                    error = "expected type@FRAME:TEXT";
                    return false;
                }
                item = new ScriptedInput(ScriptedInputKind.Type, frame, 0, 0, 0, parts[1]);
                return true;
            case "volume":
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var steps) || steps == 0)
                {
                    error = "expected volume@FRAME:N with N a whole number other than 0";
                    return false;
                }
                item = new ScriptedInput(ScriptedInputKind.Volume, frame, 0, 0, 0, null, steps);
                return true;
            case "key":
                if (parts.Length != 2 || !HostKeys.TryParse(parts[1], out var key))
                {
                    error = "expected key@FRAME:KEY with KEY one of " + HostKeys.Names;
                    return false;
                }
                item = new ScriptedInput(ScriptedInputKind.Key, frame, 0, 0, 0, parts[1], Key: key);
                return true;
            case "focus":
                if (parts.Length != 2 || parts[1] is not ("lost" or "gained"))
                {
                    error = "expected focus@FRAME:lost or focus@FRAME:gained";
                    return false;
                }
                item = new ScriptedInput(parts[1] == "lost" ? ScriptedInputKind.FocusLost : ScriptedInputKind.FocusGained, frame, 0, 0, 0, null);
                return true;
            default:
                error = $"unknown verb '{verb}' (tap, every, click, volume, type, key, focus)";
                return false;
        }
    }

    private static bool TryPoint(string[] parts, int first, out float x, out float y, out string error)
    {
        x = 0.5f;
        y = 0.5f;
        error = string.Empty;
        if (parts.Length == first)
        {
            return true;
        }
        if (parts.Length != first + 2
            || !float.TryParse(parts[first], NumberStyles.Float, CultureInfo.InvariantCulture, out x)
            || !float.TryParse(parts[first + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out y)
            || x is < 0 or > 1 || y is < 0 or > 1)
        {
            error = "a point is :X:Y with both between 0 and 1";
            return false;
        }
        return true;
    }

    private static bool Done(ScriptedInput value, out ScriptedInput item)
    {
        item = value;
        return true;
    }
}
