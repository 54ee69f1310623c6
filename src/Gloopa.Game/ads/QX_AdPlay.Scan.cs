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

    /// <summary>The media URL of the document, preferring <paramref name="_format"/> and falling back to MP3; empty when there is none.</summary>
    public string ReadAdSource(string _xml, string _format)
    {
        var text = _xml ?? string.Empty;
        var format = _format;
        while (true)
        {
            if (text.Length == 0 || !text.Contains(format, StringComparison.Ordinal))
            {
                Runtime.Log.Info("qx: invalid _xml for " + format + ": " + text);
                if (format.Trim() == Mp3)
                {
                    return string.Empty;
                }
                format = Mp3;
                continue;
            }
            var p = text.IndexOf(format, StringComparison.Ordinal);
            // Through the four characters of the extension.
            var end = Math.Min(p + 4, text.Length);
            var candidate = text.Substring(0, end);
            var rest = text.Substring(end);
            var open = candidate.LastIndexOf('[');
            var url = open >= 0 ? candidate.Substring(open + 1) : string.Empty;
            var valid = open >= 0 && (url.StartsWith("http", StringComparison.Ordinal) || url.StartsWith(" http", StringComparison.Ordinal));
            if (!valid)
            {
                Runtime.Log.Info("qx: invalid _xml: " + candidate);
                text = rest;
                continue;
            }
            adFormat = format == Mp4 ? AdFormat.VIDEO : AdFormat.AUDIO;
            if (isVideoAd)
            {
                ReadVideoDimensions(candidate);
            }
            return url;
        }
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
