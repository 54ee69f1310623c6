using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices;

/// <summary>How an embedded or stand-alone instance of the local services is set up.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>
    /// Folder of the SQLite file that keeps scores and device ids, created when missing; used when
    /// <see cref="Database"/> names nothing else.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Where scores and device ids are kept: the path of a SQLite file, or a PostgreSQL connection string
    /// (Host=...;Database=...;Username=...;Password=...) that several instances may share. Empty means the
    /// SQLite file in <see cref="DataDirectory"/>.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>TCP port to listen on; 0 picks a free one (read the result from <see cref="LocalServicesHost.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on. Loopback by default, so nothing outside this machine can reach the services.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// A socket already bound (and listening) that the services take over instead of binding
    /// <see cref="BindAddress"/> and <see cref="Port"/>: its address is known before they start, and connections
    /// made to it before then wait in its backlog until they are served. The services close it when they stop,
    /// and also when they fail to start.
    /// </summary>
    public Socket? ListenSocket { get; init; }

    /// <summary>
    /// Must be set to listen on any address but loopback: the services have no login, so whoever reaches them
    /// can post scores and device ids.
    /// </summary>
    public bool AllowPublic { get; init; }

    /// <summary>
    /// Connections served at once; one more is answered 503 and closed. The game's own traffic needs a handful,
    /// and every connection costs the process a file descriptor that the game also needs for its saves.
    /// </summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>Score uploads one client address may make per minute, after a burst of 20; 0 for no limit.</summary>
    public int ScoreUploadsPerMinute { get; init; } = 60;

    /// <summary>The game id the backend knows; the client sends "23".</summary>
    public string GameId { get; init; } = "23";

    /// <summary>The digit served as flag_ad_volume: 1 asks the ad player for the music volume check, 0 does not.</summary>
    public int FlagAdVolume { get; init; } = 1;

    /// <summary>What the reward tag list leads to: a video ad (MP4 with sound) or an audio ad (MP3).</summary>
    public AdMediaKind RewardAdKind { get; init; } = AdMediaKind.Video;

    /// <summary>Folder holding the ad media; by default the media folder beside the assembly.</summary>
    public string? MediaDirectory { get; init; }

    /// <summary>Switches that make the services misbehave on purpose; may be changed while they run.</summary>
    public LocalServicesFaults Faults { get; init; } = new();

    /// <summary>Lowest level written to the log. Warning keeps an embedding program's console quiet.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Where log lines go instead of the console, for example the game's own log.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }
}
