using System.Numerics;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>The media scan of a VAST document, its video dimensions, and the picture fitted to the screen.</summary>
public class VastScanTests
{
    [Theory]
    // An invalid ".mp4" candidate (no CDATA before it) followed by a valid one: the second plays.
    [InlineData("<Tracking>http://t.example/a.mp4</Tracking><MediaFile><![CDATA[http://cdn.example/ad.mp4]]></MediaFile>",
        "http://cdn.example/ad.mp4", "VIDEO")]
    // Only MP3 media: the audio plays.
    [InlineData("<MediaFile><![CDATA[https://cdn.example/jingle.mp3]]></MediaFile>", "https://cdn.example/jingle.mp3", "AUDIO")]
    // The only ".mp3" lies before an invalid ".mp4" candidate: the audio search sees only the text after it.
    [InlineData("<![CDATA[http://cdn.example/j.mp3]]><Click><![CDATA[javascript:v.mp4]]></Click>", "", null)]
    // A URL runs from the last "[" before the extension, across element boundaries; it is handed on unchanged.
    [InlineData("<![CDATA[http://cdn.example/j.mp3]]><Click>x.mp4</Click>", "http://cdn.example/j.mp3]]><Click>x.mp4", "VIDEO")]
    // A query string after the extension is not part of the URL; a URL with ".mp4" twice is cut after the first.
    [InlineData("<![CDATA[http://cdn.example/ad.mp4?sig=1]]>", "http://cdn.example/ad.mp4", "VIDEO")]
    [InlineData("<![CDATA[http://cdn.example/ad.mp4/ad.mp4]]>", "http://cdn.example/ad.mp4", "VIDEO")]
    // An extension in upper case is not recognised.
    [InlineData("<![CDATA[http://cdn.example/AD.MP4]]>", "", null)]
    // A leading blank in the CDATA content stays part of the URL.
    [InlineData("<![CDATA[ http://cdn.example/ad.mp4]]>", " http://cdn.example/ad.mp4", "VIDEO")]
    // Neither http nor one blank and http after the "[": invalid.
    [InlineData("<![CDATA[  http://cdn.example/ad.mp4]]>", "", null)]
    [InlineData("<![CDATA[ftp://cdn.example/ad.mp4]]>", "", null)]
    [InlineData("", "", null)]
    public void The_scan_finds_the_first_valid_mp4_else_mp3(string xml, string expected, string? format)
    {
        using var w = new AdTestWorld();

        var url = w.Player.ReadAdSource(xml, ".mp4");

        Assert.Equal(expected, url);
        if (format is not null)
        {
            Assert.Equal(format, w.Player.CurrentFormat.ToString());
        }
    }

    [Fact]
    public void Invalid_candidates_and_missing_formats_are_logged()
    {
        using var w = new AdTestWorld();
        const string xml = "<Tracking>http://t.example/a.mp4</Tracking><![CDATA[http://cdn.example/j.mp3]]>";

        var url = w.Player.ReadAdSource(xml, ".mp4");

        Assert.Equal("http://cdn.example/j.mp3", url);
        Assert.Equal(new[] { "qx: invalid _xml: <Tracking>http://t.example/a.mp4" }, w.LogLines("qx: invalid _xml: "));
        // What the first candidate left holds no ".mp4"; the ".mp3" after it is then found.
        Assert.Equal(new[] { "qx: invalid _xml for .mp4: </Tracking><![CDATA[http://cdn.example/j.mp3]]>" },
            w.LogLines("qx: invalid _xml for .mp4"));
    }

    [Fact]
    public void Only_mp3_logs_the_whole_document_for_mp4_and_plays_audio()
    {
        using var w = new AdTestWorld();
        const string xml = "<VAST><![CDATA[http://cdn.example/j.mp3]]></VAST>";

        var url = w.Player.ReadAdSource(xml, ".mp4");

        Assert.Equal("http://cdn.example/j.mp3", url);
        Assert.Equal(new[] { "qx: invalid _xml for .mp4: " + xml }, w.LogLines("qx: invalid _xml for "));
        Assert.True(w.Player.isAudioAd);
    }

    [Fact]
    public void A_huge_answer_of_repeated_extensions_is_scanned_with_bounded_candidates_and_log_lines()
    {
        using var w = new AdTestWorld();
        // 2 MiB of ".mp4" with no CDATA before them: every one is an invalid candidate.
        var xml = string.Concat(Enumerable.Repeat("x.mp4", 2 * 1024 * 1024 / 5));
        var linesBefore = w.Runtime.Log.Recent.Count;

        var url = w.Player.ReadAdSource(xml, ".mp4");

        Assert.Equal(string.Empty, url);
        var lines = w.Runtime.Log.Recent.Skip(linesBefore).Select(l => l.Text).ToList();
        Assert.True(lines.Count <= 12, lines.Count + " lines");
        Assert.Equal(8, lines.Count(l => l.StartsWith("qx: invalid _xml: ", StringComparison.Ordinal)));
        Assert.Equal(new[] { "qx: media scan gave up after 64 candidates" }, lines.Where(l => l.StartsWith("qx: media scan ", StringComparison.Ordinal)));
        Assert.All(lines, l => Assert.True(l.Length < 2200, "a line of " + l.Length + " characters"));
    }

    [Fact]
    public void A_huge_answer_without_media_logs_a_cut_of_the_document()
    {
        using var w = new AdTestWorld();
        var xml = "<VAST>" + new string('y', 2 * 1024 * 1024) + "</VAST>";

        Assert.Equal(string.Empty, w.Player.ReadAdSource(xml, ".mp4"));

        var missing = w.LogLines("qx: invalid _xml for ");
        Assert.Equal(2, missing.Count);
        Assert.StartsWith("qx: invalid _xml for .mp4: <VAST>yyy", missing[0]);
        Assert.EndsWith("... (" + (xml.Length - 2048) + " more characters)", missing[0]);
    }

    [Fact]
    public void Up_to_the_bound_every_candidate_is_tried_in_order()
    {
        using var w = new AdTestWorld();
        var xml = string.Concat(Enumerable.Repeat("<x>bad.mp4</x>", 63)) + "<![CDATA[http://cdn.example/ad.mp4]]>";

        Assert.Equal("http://cdn.example/ad.mp4", w.Player.ReadAdSource(xml, ".mp4"));
        Assert.Equal(8, w.LogLines("qx: invalid _xml: ").Count);
        Assert.Equal(new[] { "qx: 55 more invalid candidates were not logged" }, w.LogLines("qx: 55 more"));
    }

    [Theory]
    [InlineData("width=\"640\" height=\"360\"", 640, 360)]
    [InlineData("width=\"1280.5\" height=\"720\"", 1280.5f, 720)]
    // Missing or unreadable: both become the screen width.
    [InlineData("height=\"360\"", 540, 540)]
    [InlineData("width=\"640\"", 540, 540)]
    [InlineData("width=\"wide\" height=\"360\"", 540, 540)]
    public void Video_dimensions_come_from_the_last_attributes_before_the_url(string size, float x, float y)
    {
        using var w = new AdTestWorld();

        w.Player.ReadAdSource(AdTestWorld.VideoVast(size: size), ".mp4");

        Assert.Equal(new Vector2(x, y), w.Player.VideoDimension);
        Assert.Single(w.LogLines("qx: ad video dimension width: "));
        Assert.Single(w.LogLines("qx: ad video dimension height: "));
        Assert.Equal(new[] { $"qx: ad video dimension: {x.ToString(System.Globalization.CultureInfo.InvariantCulture)}x{y.ToString(System.Globalization.CultureInfo.InvariantCulture)}" },
            w.LogLines("qx: ad video dimension: "));
    }

    [Theory]
    [InlineData("width=\"0\" height=\"360\"")]
    [InlineData("width=\"640\" height=\"-360\"")]
    [InlineData("width=\"0.4\" height=\"360\"")]
    [InlineData("width=\"8192.6\" height=\"360\"")]
    [InlineData("width=\"640\" height=\"100000\"")]
    [InlineData("width=\"1e30\" height=\"1e30\"")]
    public void A_size_no_texture_can_have_takes_the_fallback_and_the_ad_plays(string size)
    {
        using var w = new AdTestWorld();

        w.Player.PlayAdFromVASTTagXML(AdTestWorld.VideoVast(size: size));
        w.StepSeconds(0.5);

        Assert.Equal(new[] { "qx: ad video dimension: 540x540" }, w.LogLines("qx: ad video dimension: "));
        Assert.Equal(0, w.Failed);
        Assert.Equal(1, w.Started);
        Assert.True(w.Player.IsAdPlaying);
        Assert.Equal(540, w.Player.aV_TL.Size.X, 3);
    }

    [Fact]
    public void The_largest_side_a_texture_takes_is_read_as_it_is()
    {
        using var w = new AdTestWorld();

        w.Player.ReadAdSource(AdTestWorld.VideoVast(size: "width=\"8192\" height=\"1\""), ".mp4");

        Assert.Equal(new Vector2(8192, 1), w.Player.VideoDimension);
    }

    [Fact]
    public void Attributes_of_an_earlier_media_file_do_not_count_for_a_later_url()
    {
        using var w = new AdTestWorld();
        const string xml = "<MediaFile width=\"320\" height=\"180\"><![CDATA[http://a.example/x.mp4]]></MediaFile>";

        // The first candidate is valid; its own attributes are the last ones before its URL.
        w.Player.ReadAdSource(xml, ".mp4");

        Assert.Equal(new Vector2(320, 180), w.Player.VideoDimension);
    }

    [Theory]
    // Portrait: the picture fills the screen width.
    [InlineData(540, 960, "width=\"640\" height=\"360\"", 540, 303.75f, 640, 360)]
    // Landscape: it fills the screen height.
    [InlineData(960, 540, "width=\"640\" height=\"360\"", 960, 540, 640, 360)]
    // A square screen counts as portrait.
    [InlineData(600, 600, "width=\"320\" height=\"480\"", 600, 900, 320, 480)]
    // No dimensions: a square as wide as the screen in portrait, as tall as the screen in landscape.
    [InlineData(540, 960, "", 540, 540, 540, 540)]
    [InlineData(960, 540, "", 540, 540, 960, 960)]
    // Halves round to the even neighbour.
    [InlineData(540, 960, "width=\"640.5\" height=\"361.5\"", 540, 304.77753f, 640, 362)]
    public void The_picture_is_fitted_to_the_screen(int screenW, int screenH, string size, float rectW, float rectH, int texW, int texH)
    {
        using var w = new AdTestWorld(screenWidth: screenW, screenHeight: screenH);
        w.Player.ReadAdSource(AdTestWorld.VideoVast(size: size), ".mp4");

        w.Player.UpdateVideoDimensions();

        Assert.Equal(rectW, w.Player.aV_TL.Size.X, 3);
        Assert.Equal(rectH, w.Player.aV_TL.Size.Y, 3);
        Assert.Equal(texW, w.Player.aV_RT.Width);
        Assert.Equal(texH, w.Player.aV_RT.Height);
    }

    [Theory]
    [InlineData("<VAST version=\"3.0\">\n  </VAST>", false)]
    [InlineData("<VAST version=\"3.0\">\n </VAST>", true)]
    [InlineData("<VAST version=\"3.0\">\n   </VAST>", true)]
    [InlineData("<VAST version=\"3.0\"><Ad/></VAST>", true)]
    [InlineData("no ad here", false)]
    [InlineData("", false)]
    public void A_tag_answer_counts_as_vast_unless_it_is_the_empty_document(string body, bool expected)
    {
        Assert.Equal(expected, VTLAdBridge.IsVastAnswer(body));
    }
}
