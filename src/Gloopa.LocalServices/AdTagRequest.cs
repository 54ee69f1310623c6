namespace Gloopa.LocalServices;

/// <summary>One request of the ad tag endpoint, with the values the game filled into the tag's macros.</summary>
public sealed record AdTagRequest(string Media, string UserAgent, string Ip, string CacheBuster, string AdvertisingId);
