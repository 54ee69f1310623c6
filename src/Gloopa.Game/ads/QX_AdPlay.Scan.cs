using System.Globalization;
using System.Numerics;
using Gloopa.Engine.Video;

namespace Korbex.Vantrel;

/// <summary>
/// The media scan of a VAST document. The document is read as plain text: a media URL is the content of a
/// CDATA section, from just after its "[" through the first ".mp4" (or ".mp3"), and the last width and height
/// attributes before it give the video's size.
/// </summary>
public partial class QX_AdPlay
{
    private const string Mp4 = ".mp4";
    private const string Mp3 = ".mp3";
    private const string WidthAttribute = "width=\"";
    private const string HeightAttribute = "height=\"";

    /// <summary>Most candidates one scan tries; a document with more is no ad (real ones hold a handful).</summary>
    public const int MaxScanCandidates = 64;

    /// <summary>Most invalid candidates one scan logs one by one; the rest are counted in one line.</summary>
    public const int MaxLoggedCandidates = 8;

    /// <summary>Longest piece of the document one scan line quotes; the rest is counted.</summary>
    public const int MaxLoggedText = 2048;

    /// <summary>
    /// The media URL of the document, preferring <paramref name="_format"/> and falling back to MP3; empty when
    /// there is none. The scan moves an index through the document instead of cutting the rest off after every
    /// candidate, so it costs one pass whatever the document holds, and it tries and logs a bounded number of
    /// candidates.
    /// </summary>
    public string ReadAdSource(string _xml, string _format)
    {
        var text = _xml ?? string.Empty;
        var format = _format;
        // The scan's text is text[start..]: what the candidates before left of the document.
        var start = 0;
        var candidates = 0;
        var unlogged = 0;
        try
        {
            while (true)
            {
                var p = start < text.Length ? text.IndexOf(format, start, StringComparison.Ordinal) : -1;
                if (p < 0)
                {
                    Runtime.Log.Info("qx: invalid _xml for " + format + ": " + Quote(text, start, text.Length));
                    if (format.Trim() == Mp3)
                    {
                        return string.Empty;
                    }
                    format = Mp3;
                    continue;
                }
                if (++candidates > MaxScanCandidates)
                {
                    Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "qx: media scan gave up after {0} candidates", MaxScanCandidates));
                    return string.Empty;
                }
                // Through the four characters of the extension.
                var end = Math.Min(p + 4, text.Length);
                var open = end > start ? text.LastIndexOf('[', end - 1, end - start) : -1;
                if (!IsMediaUrlStart(text, open, end))
                {
                    if (candidates - unlogged <= MaxLoggedCandidates)
                    {
                        Runtime.Log.Info("qx: invalid _xml: " + Quote(text, start, end));
                    }
                    else
                    {
                        unlogged++;
                    }
                    start = end;
                    continue;
                }
                adFormat = format == Mp4 ? AdFormat.VIDEO : AdFormat.AUDIO;
                if (isVideoAd)
                {
                    ReadVideoDimensions(text.Substring(start, end - start));
                }
                return text.Substring(open + 1, end - open - 1);
            }
        }
        finally
        {
            if (unlogged > 0)
            {
                Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "qx: {0} more invalid candidates were not logged", unlogged));
            }
        }
    }

    /// <summary>Whether a "[" at <paramref name="open"/> starts a URL: "http" or " http" follows it before <paramref name="end"/>.</summary>
    private static bool IsMediaUrlStart(string text, int open, int end)
    {
        if (open < 0)
        {
            return false;
        }
        var url = text.AsSpan(open + 1, end - open - 1);
        return url.StartsWith("http", StringComparison.Ordinal) || url.StartsWith(" http", StringComparison.Ordinal);
    }

    /// <summary>text[from..to] for a log line, cut to <see cref="MaxLoggedText"/> characters with the rest counted.</summary>
    public static string Quote(string text, int from, int to)
    {
        var length = to - from;
        if (length <= MaxLoggedText)
        {
            return text.Substring(from, length);
        }
        return string.Concat(text.AsSpan(from, MaxLoggedText), "... (",
            (length - MaxLoggedText).ToString(CultureInfo.InvariantCulture), " more characters)");
    }

    /// <summary>Reads the video's width and height; either missing or unreadable makes both the screen width.</summary>
    public void ReadVideoDimensions(string _str)
    {
        var widthText = LastAttribute(_str, WidthAttribute);
        Runtime.Log.Info("qx: ad video dimension width: " + (widthText ?? string.Empty));
        var heightText = LastAttribute(_str, HeightAttribute);
        Runtime.Log.Info("qx: ad video dimension height: " + (heightText ?? string.Empty));
        if (TryParseDimension(widthText, out var width) && TryParseDimension(heightText, out var height))
        {
            videoDimension = new Vector2(width, height);
        }
        else
        {
            float screenWidth = Runtime.Screen.Width;
            videoDimension = new Vector2(screenWidth, screenWidth);
        }
        Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "qx: ad video dimension: {0}x{1}", videoDimension.X, videoDimension.Y));
    }

    /// <summary>Sizes the render texture to the video and fits the picture to the screen's width, or its height in landscape.</summary>
    public void UpdateVideoDimensions()
    {
        aV_RT.Release();
        aV_RT.Width = (int)Math.Round(videoDimension.X, MidpointRounding.ToEven);
        aV_RT.Height = (int)Math.Round(videoDimension.Y, MidpointRounding.ToEven);
        float screenWidth = Runtime.Screen.Width;
        float screenHeight = Runtime.Screen.Height;
        aV_TL.Size = screenHeight < screenWidth
            ? new Vector2(videoDimension.X * screenHeight / videoDimension.Y, screenHeight)
            : new Vector2(screenWidth, videoDimension.Y * screenWidth / videoDimension.X);
    }

    /// <summary>The text after the last occurrence of <paramref name="attribute"/> up to the next double quote, or null.</summary>
    private static string? LastAttribute(string text, string attribute)
    {
        var at = text.LastIndexOf(attribute, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var start = at + attribute.Length;
        var close = text.IndexOf('"', start);
        return close < 0 ? null : text.Substring(start, close - start);
    }

    /// <summary>
    /// A size the render texture can take once rounded: 1 to <see cref="RenderTexture.MaxSide"/> pixels. Any other
    /// number is as unreadable as a missing one, so the ad plays at the fallback size instead of failing on it.
    /// </summary>
    private static bool TryParseDimension(string? text, out float value)
    {
        value = 0f;
        if (text is null || !float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            return false;
        }
        var pixels = Math.Round(value, MidpointRounding.ToEven);
        return pixels >= 1 && pixels <= RenderTexture.MaxSide;
    }
}
