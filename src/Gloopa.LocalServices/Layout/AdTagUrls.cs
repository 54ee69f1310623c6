namespace Gloopa.LocalServices.Layout;

/// <summary>
/// The ad tag URLs handed out in the global data. Their query values are the macros the game fills in
/// before it requests them; the URLs hold no comma, since the game splits its tag lists at commas.
/// </summary>
internal static class AdTagUrls
{
    public const string Path = "/ads/vast";

    public static string For(string baseUrl, string media)
    {
        return baseUrl + Path + "?media=" + media + "&ua={UA}&ip={IP}&cb={CB}&adid={ADVERTISERID}";
    }

    public static string MediaValue(AdMediaKind kind)
    {
        return kind == AdMediaKind.Audio ? VastLayout.Mp3 : VastLayout.Mp4;
    }
}
