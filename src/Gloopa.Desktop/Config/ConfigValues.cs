namespace Gloopa.Desktop.Config;

/// <summary>Values a JSON configuration file may set; null where the file says nothing usable.</summary>
public sealed record ConfigValues
{
    public string? Services { get; init; }
    public string? BackendBaseUrl { get; init; }
    public string? IdentityBaseUrl { get; init; }
    public string? ConnectivityProbeUrl { get; init; }
    public string? MoreGamesUrl { get; init; }
    public string? PushAppId { get; init; }
    public bool? Dev { get; init; }
}
