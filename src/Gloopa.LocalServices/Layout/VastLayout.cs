using System.Text;

namespace Gloopa.LocalServices.Layout;

/// <summary>
/// VAST 3.0 answers of the ad tag endpoint. The game does not parse XML: it takes the text after the last
/// "[" before the first ".mp4" (then ".mp3") as the media URL and reads the last width="..." and
/// height="..." before it. So each media URL sits alone in the CDATA section of its MediaFile, with the
/// size attributes on that element, and no ".mp4" or ".mp3" appears anywhere else in the document.
/// </summary>
internal static class VastLayout
{
    public const string Mp4 = "mp4";
    public const string Mp3 = "mp3";
    public const string NoMedia = "none";

    public const string VideoFile = "gloopa-ad.mp4";
    public const string AudioFile = "gloopa-jingle.mp3";

    /// <summary>
    /// The no-fill answer. Its "&lt;/VAST&gt;" starts exactly four characters after the first "&gt;", the form the
    /// game treats as "no ad" without handing it to the player.
    /// </summary>
    public const string NoFill = "<VAST version=\"3.0\">\n  </VAST>";

    /// <param name="baseUrl">The services' own address, without a trailing slash.</param>
    /// <param name="media">mp4 (video, with the jingle as a second media file), mp3 (audio only) or none.</param>
    /// <param name="cacheBuster">Echoed into the tracking URLs; only digits and a leading minus are kept.</param>
    public static string Write(string baseUrl, string media, string cacheBuster)
    {
        var cb = IsCacheBuster(cacheBuster) ? cacheBuster : "0";
        // CDATA takes the text literally, so the ampersand is written bare.
        var events = baseUrl + "/ads/event?cb=" + cb + "&type=";
        var builder = new StringBuilder(1600);
        builder.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        builder.Append("<VAST version=\"3.0\">\n");
        builder.Append("  <Ad id=\"gloopa-local-").Append(media).Append("\">\n");
        builder.Append("    <InLine>\n");
        builder.Append("      <AdSystem version=\"1.0\">Gloopa Local Services</AdSystem>\n");
        builder.Append("      <AdTitle>Gloopa: climb higher</AdTitle>\n");
        builder.Append("      <Impression id=\"local\"><![CDATA[").Append(events).Append("impression]]></Impression>\n");
        builder.Append("      <Creatives>\n");
        builder.Append("        <Creative id=\"gloopa-creative\" sequence=\"1\">\n");
        builder.Append("          <Linear>\n");
        builder.Append("            <Duration>").Append(media == Mp3 ? "00:00:03" : "00:00:05").Append("</Duration>\n");
        builder.Append("            <TrackingEvents>\n");
        builder.Append("              <Tracking event=\"start\"><![CDATA[").Append(events).Append("start]]></Tracking>\n");
        builder.Append("              <Tracking event=\"complete\"><![CDATA[").Append(events).Append("complete]]></Tracking>\n");
        builder.Append("            </TrackingEvents>\n");
        builder.Append("            <MediaFiles>\n");
        if (media == Mp4)
        {
            builder.Append("              <MediaFile id=\"video\" delivery=\"progressive\" type=\"video/mp4\" width=\"640\"");
            builder.Append(" height=\"360\" bitrate=\"180\"><![CDATA[").Append(baseUrl).Append("/media/").Append(VideoFile);
            builder.Append("]]></MediaFile>\n");
        }

        if (media is Mp4 or Mp3)
        {
            builder.Append("              <MediaFile id=\"audio\" delivery=\"progressive\" type=\"audio/mpeg\" bitrate=\"64\">");
            builder.Append("<![CDATA[").Append(baseUrl).Append("/media/").Append(AudioFile).Append("]]></MediaFile>\n");
        }

        builder.Append("            </MediaFiles>\n");
        builder.Append("          </Linear>\n");
        builder.Append("        </Creative>\n");
        builder.Append("      </Creatives>\n");
        builder.Append("    </InLine>\n");
        builder.Append("  </Ad>\n");
        builder.Append("</VAST>");
        return builder.ToString();
    }

    private static bool IsCacheBuster(string value)
    {
        if (value.Length == 0 || value.Length > 12)
        {
            return false;
        }

        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (!char.IsAsciiDigit(c) && !(c == '-' && i == 0 && value.Length > 1))
            {
                return false;
            }
        }

        return true;
    }
}
