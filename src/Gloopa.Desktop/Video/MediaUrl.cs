namespace Gloopa.Desktop.Video;

/// <summary>Which media addresses are handed to ffmpeg: absolute http and https addresses only.</summary>
public static class MediaUrl
{
    /// <summary>
    /// The address in the form passed to ffmpeg, or null with the reason. Surrounding blanks (a VAST document may
    /// put one before the address) are not part of it. Local files, other protocols and relative paths are refused
    /// here, before any process starts; ffmpeg's own protocol whitelist refuses them a second time.
    /// </summary>
    public static string? Check(string? url, out string reason)
    {
        reason = string.Empty;
        var text = url?.Trim() ?? string.Empty;
        if (text.Length == 0)
        {
            reason = "no media address";
            return null;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address: " + text;
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = "only http and https media are played, not " + uri.Scheme;
            return null;
        }
        if (uri.Host.Length == 0)
        {
            reason = "no host in the media address: " + text;
            return null;
        }
        return uri.AbsoluteUri;
    }
}
