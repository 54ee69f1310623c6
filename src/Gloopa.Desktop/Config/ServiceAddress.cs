namespace Gloopa.Desktop.Config;

/// <summary>Checks a service address from the command line or the configuration file.</summary>
public static class ServiceAddress
{
    /// <summary>
    /// The address without trailing slashes when it is an absolute http or https address, else null. The game
    /// appends its paths ("/ipAddress", "/video_games/...") to a base, so the base must not end in "/".
    /// </summary>
    public static string? Normalise(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var trimmed = text.Trim();
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Host.Length == 0
            || !string.IsNullOrEmpty(uri.Query)
            || !string.IsNullOrEmpty(uri.Fragment))
        {
            return null;
        }
        return trimmed.TrimEnd('/');
    }
}
