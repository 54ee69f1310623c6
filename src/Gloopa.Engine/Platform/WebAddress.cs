namespace Gloopa.Engine.Platform;

/// <summary>The one check of what may be handed to a browser: an absolute http or https address with a host.</summary>
public static class WebAddress
{
    public static bool TryParseHttp(string? text, out Uri uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }
}
