/*
 * Parses the arguments in one pass from left to right, copying an immutable options record with
 * each accepted option, so a repeated option takes its last value. Flags use up one argument;
 * every other option also uses up the argument after it. Addresses and scripts are checked by
 * ServiceAddress and InputScript, whose results are stored instead of the raw text. The first
 * problem ends the pass with null and a message, so the caller gets either options or an error.
 */
using System.Globalization;

namespace Gloopa.Desktop.Config;

/// <summary>Turns the program's arguments into <see cref="DesktopOptions"/>, or a message saying what is wrong.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, apart from the parser: a new option must be added both here and in Parse,
    /// and a new key name both here and in HostKeys.
    /// </summary>
    public const string Usage = """
        usage: play [options]
          --frames N          stop after N frames
          --screenshot FILE   save the last frame as PNG
          --data-dir DIR      player data folder (default $XDG_DATA_HOME/gloopa, else ~/.local/share/gloopa)
          --services URL      use the servers at URL instead of the embedded local services
          --config FILE       JSON configuration (service addresses, MoreGamesUrl, PushAppId, Dev)
          --no-services       do not start the embedded local services
          --script LIST       scripted input, e.g. "click@30:ButtonStart,every@90:40" (tap@F[:X:Y],
                              every@F:N[:X:Y], click@F:NAME, volume@F:N, type@F:TEXT, key@F:KEY with KEY one
                              of P Escape F11 M Enter Up Down Left Right Space, focus@F:lost, focus@F:gained;
                              frames from 0, X and Y fractions of the game area from its top left)
          --autoplay          the autopilot plays (starts runs, taps, accepts the revive ad)
          --dev               developer mode: shows the developer log's toggle
          --verbose           print every log line to the console (by default: errors, warnings and the
                              notable events; the log file in the data folder always has everything)
          --help              this text
        """;

    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            switch (name)
            {
                case "--autoplay":
                    options = options with { Autoplay = true };
                    // Goes straight to the next argument; a break would run on into the value
                    // handling below and swallow the following argument.
                    continue;
                case "--no-services":
                    options = options with { NoServices = true };
                    continue;
                case "--dev":
                    options = options with { Dev = true };
                    continue;
                case "--verbose":
                    options = options with { Verbose = true };
                    continue;
                case "--help" or "-h":
                    // Parsing goes on after a help request, so a later bad argument still gives an
                    // error and null.
                    options = options with { ShowHelp = true };
                    continue;
            }

            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{name}'";
                return null;
            }
            // Checked before the name is known to be valid, so an unknown option in last place is
            // reported as needing a value.
            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }
            // The extra step of i skips the value in the next round. The value is taken whatever
            // it looks like: "--screenshot --dev" names a file "--dev" and leaves developer mode
            // off.
            var value = args[++i];
            switch (name)
            {
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5", " 5" and "1,000" fail,
                    // as does a number too large for an int; "0" parses but is stopped by the
                    // range test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = $"--frames {value}: expected a whole number of 1 or more";
                        return null;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (value.Length == 0)
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    options = options with { ScreenshotPath = value };
                    break;
                case "--data-dir":
                    if (value.Length == 0)
                    {
                        error = "--data-dir needs a folder";
                        return null;
                    }
                    options = options with { DataDir = value };
                    break;
                case "--services":
                    if (ServiceAddress.Normalise(value) is not { } url)
                    {
                        error = $"--services {value}: expected an http or https address";
                        return null;
                    }
                    options = options with { ServicesUrl = url };
                    break;
                case "--config":
                    // Only stored here; StartupPlan reads the file, and a missing one gives a
                    // message and the defaults, not a parse error.
                    options = options with { ConfigPath = value };
                    break;
                case "--script":
                    // One bad item rejects the whole script, and so does a list without items.
                    if (!InputScript.TryParse(value, out var script, out var scriptError))
                    {
                        error = "--script: " + scriptError;
                        return null;
                    }
                    options = options with { Script = script };
                    break;
                default:
                    error = $"unknown option '{name}'";
                    return null;
            }
        }
        return options;
    }
}
