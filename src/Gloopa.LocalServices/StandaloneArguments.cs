/*
 * Turns the command line of the stand-alone program into LocalServicesOptions. Parse starts from
 * defaults, walks the arguments once from left to right and stops at the first mistake, returning
 * null with a message for the caller to print. Checks that depend on several options together run
 * after the loop, so the order of the options does not matter to them. When an option is repeated,
 * the later value replaces the earlier one.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices;

/// <summary>The command line of the stand-alone program, turned into options or a message saying what is wrong.</summary>
internal static class StandaloneArguments
{
    /// <summary>
    /// A stand-alone instance serves many players, each request a few milliseconds; a thousand connections at once is
    /// far beyond a small studio's load and far below the process's file descriptor limit.
    /// </summary>
    public const int DefaultMaxConnections = 1000;

    public const string Usage = """
        usage: Gloopa.LocalServices [--urls http://127.0.0.1:5080] [--port N] [--public]
                                    [--data-dir DIR | --database FILE | --database "Host=H;Database=D;Username=U;Password=P"]
                                    [--max-connections N] [--upload-rate N] [--game-id ID] [--flag-ad-volume 0|1]
                                    [--reward-ad video|audio] [--verbose]
        """;

    /// <summary>
    /// Exactly one of the result and error is null, so a caller needs to test only one of them. No
    /// exception is used to report a bad argument.
    /// </summary>
    public static LocalServicesOptions? Parse(string[] args, out string? error)
    {
        var bind = IPAddress.Loopback;
        var port = 5080;
        string? dataDir = null;
        var gameId = "23";
        var flag = 1;
        var rewardKind = AdMediaKind.Video;
        var level = LogLevel.Warning;
        string? database = null;
        var allowPublic = false;
        var maxConnections = DefaultMaxConnections;
        // Read from a fresh options object, so the default of 60 is kept in one place and embedded
        // and stand-alone instances agree on it.
        var uploadsPerMinute = new LocalServicesOptions().ScoreUploadsPerMinute;
        error = null;

        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--verbose")
            {
                level = LogLevel.Information;
                continue;
            }

            if (name == "--public")
            {
                allowPublic = true;
                continue;
            }

            // Switches without a value were handled above, so whatever gets here needs a following
            // argument. A lone "--port" at the end stops here rather than reading past the array.
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return null;
            }

            // Moves the index onto the value, so the loop's own increment then lands on the next
            // option name.
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    if (!TryParseUrl(value.Split(';')[0], out bind, out port))
                    {
                        error = $"--urls {value}: expected http://IP:PORT or http://localhost:PORT";
                        return null;
                    }

                    break;
                case "--port":
                    // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail and no
                    // lower bound has to be tested. 0 passes and asks for a free port; 70000
                    // parses but is over the limit.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        error = $"--port {value}: expected a port number";
                        return null;
                    }

                    break;
                case "--data-dir":
                    dataDir = value;
                    break;
                case "--database":
                    database = value;
                    break;
                case "--max-connections":
                    // 0 is refused here, unlike for the upload rate, where it means no limit. A
                    // number too large for an int fails to parse and gets the same message.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out maxConnections) || maxConnections < 1)
                    {
                        error = $"--max-connections {value}: expected a number from 1 up";
                        return null;
                    }

                    break;
                case "--upload-rate":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out uploadsPerMinute))
                    {
                        error = $"--upload-rate {value}: expected score uploads per minute and address (0: no limit)";
                        return null;
                    }

                    break;
                case "--game-id":
                    gameId = value;
                    break;
                case "--flag-ad-volume":
                    if (value.Length != 1 || !char.IsAsciiDigit(value[0]))
                    {
                        error = $"--flag-ad-volume {value}: expected one digit";
                        return null;
                    }

                    // Subtracting the character '0' gives the digit's value: '1' is 49 and '0' is
                    // 48, so the flag becomes 1.
                    flag = value[0] - '0';
                    break;
                case "--reward-ad":
                    // Enum.TryParse also accepts numbers, even ones that name no member, so
                    // IsDefined is needed to turn those away.
                    if (!Enum.TryParse(value, ignoreCase: true, out rewardKind) || !Enum.IsDefined(rewardKind))
                    {
                        error = $"--reward-ad {value}: expected video or audio";
                        return null;
                    }

                    break;
                default:
                    error = $"unknown option {name}";
                    return null;
            }
        }

        if (!IPAddress.IsLoopback(bind) && !allowPublic)
        {
            error = $"{bind} is reachable from other machines and the services have no login: anyone who reaches them can post "
                + "scores; add --public to listen there anyway";
            return null;
        }

        return new LocalServicesOptions
        {
            DataDirectory = dataDir ?? DefaultDataDirectory(),
            Database = database,
            AllowPublic = allowPublic,
            MaxConnections = maxConnections,
            ScoreUploadsPerMinute = uploadsPerMinute,
            BindAddress = bind,
            Port = port,
            GameId = gameId,
            FlagAdVolume = flag,
            RewardAdKind = rewardKind,
            MinimumLogLevel = level,
        };
    }

    /// <summary>Beside the game's own data: $XDG_DATA_HOME/gloopa, else ~/.local/share/gloopa.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. With XDG_DATA_HOME=/data the result is
        // /data/gloopa/local-services; without it, a home of /home/player gives
        // /home/player/.local/share/gloopa/local-services.
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "gloopa", "local-services");
    }

    private static bool TryParseUrl(string text, out IPAddress address, out int port)
    {
        address = IPAddress.Loopback;
        port = 0;
        // Only absolute http addresses pass; https is refused.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
        {
            return false;
        }

        port = uri.Port;
        if (uri.Host == "localhost")
        {
            return true;
        }

        // Uri keeps the brackets of an IPv6 host, so "[::1]" is cut to "::1" before parsing. No
        // name is looked up: any host name but localhost fails here.
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!);
    }
}
