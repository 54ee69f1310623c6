namespace Gloopa.Game;

/// <summary>
/// Settings of the program that are not player data: the base addresses of the maker's services and the
/// other addresses and keys the game needs. The desktop program fills it from its command line and JSON
/// file before the first scene loads; the defaults point at nothing, so a missing setting fails loudly in the log.
/// </summary>
public sealed class GameConfig
{
    /// <summary>The configuration the running game reads.</summary>
    public static GameConfig Current { get; set; } = new();

    /// <summary>Scheme and host of the game backend, e.g. "https://backend.example" (no trailing slash).</summary>
    public string BackendBaseUrl { get; set; } = "http://127.0.0.1:1";

    /// <summary>Scheme and host of the device-identity service.</summary>
    public string IdentityBaseUrl { get; set; } = "http://127.0.0.1:1";

    /// <summary>Page the connectivity check fetches about once a second.</summary>
    public string ConnectivityProbeUrl { get; set; } = "http://127.0.0.1:1/generate_204";

    /// <summary>Page the more-games button opens.</summary>
    public string MoreGamesUrl { get; set; } = "https://gloopa.example/more-games";

    /// <summary>App identifier handed to the push SDK at start-up.</summary>
    public string PushAppId { get; set; } = string.Empty;

    /// <summary>Developer mode: the developer log's toggle is shown.</summary>
    public bool Dev { get; set; }

    /// <summary>Version name of the program, reported as the Android package's version name.</summary>
    public string VersionName { get; set; } = "1.4";
}
