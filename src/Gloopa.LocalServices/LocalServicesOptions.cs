using System.Net;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices;

/// <summary>How an embedded or stand-alone instance of the local services is set up.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>Folder of the SQLite database that keeps scores and device ids; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>TCP port to listen on; 0 picks a free one (read the result from <see cref="LocalServicesHost.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>Address to listen on. Loopback by default, so nothing outside this machine can reach the services.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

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
