namespace Gloopa.LocalServices.Tests;

/// <summary>What the player's media scan takes out of a VAST document.</summary>
internal sealed record MediaFound(string Url, bool IsVideo, string? Width, string? Height);
