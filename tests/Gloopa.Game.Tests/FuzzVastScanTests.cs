using System.Globalization;
using System.Numerics;
using CsCheck;
using Gloopa.Engine.Diagnostics;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The VAST media scan on generated documents: it agrees with its definition on any text (URL, format, video
/// size and the lines it logs), plays the right media of every well-formed document, and no document handed
/// to the player leaves the game frozen, gets an exception out of a hook, or ends an ad twice.
/// </summary>
public sealed class FuzzVastScanTests : IAsyncLifetime
{
    private const int ScreenWidth = 540;
    private ApiScriptedServer _media = null!;
    private AdTestWorld _world = null!;
    private readonly List<LogLine> _lines = new();

    public async Task InitializeAsync()
    {
        _media = await ApiScriptedServer.StartAsync();
        _world = new AdTestWorld(screenWidth: ScreenWidth);
        _world.Decoder.MediaLength = 0.5;
        _world.Runtime.Log.LineWritten += _lines.Add;
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _media.DisposeAsync();
    }

    private sealed record Scan(string Url, QX_AdPlay.AdFormat? Format, Vector2? Size, List<string> Invalid, List<string> Missing);

    /// <summary>The scan as defined, step by step, with the lines it logs.</summary>
    private static Scan Expected(string xml)
    {
        var text = xml;
        var format = ".mp4";
        var invalid = new List<string>();
        var missing = new List<string>();
        var candidates = 0;
        while (true)
        {
            if (text.Length == 0 || !text.Contains(format, StringComparison.Ordinal))
            {
                missing.Add("qx: invalid _xml for " + format + ": " + Cut(text));
                if (format == ".mp3")
                {
                    return new Scan(string.Empty, null, null, invalid, missing);
                }
                format = ".mp3";
                continue;
            }
            // A bounded number of candidates, the first few of them logged.
            if (++candidates > QX_AdPlay.MaxScanCandidates)
            {
                return new Scan(string.Empty, null, null, invalid, missing);
            }
            var end = text.IndexOf(format, StringComparison.Ordinal) + 4;
            var candidate = text.Substring(0, end);
            var open = candidate.LastIndexOf('[');
            var after = open < 0 ? string.Empty : candidate.Substring(open + 1);
            if (open < 0 || !(after.StartsWith("http", StringComparison.Ordinal) || after.StartsWith(" http", StringComparison.Ordinal)))
            {
                if (invalid.Count < QX_AdPlay.MaxLoggedCandidates)
                {
                    invalid.Add("qx: invalid _xml: " + Cut(candidate));
                }
                text = text.Substring(end);
                continue;
            }
            if (format == ".mp3")
            {
                return new Scan(after, QX_AdPlay.AdFormat.AUDIO, null, invalid, missing);
            }
            var width = Dimension(candidate, "width=\"");
            var height = Dimension(candidate, "height=\"");
            var size = width is float w && height is float h ? new Vector2(w, h) : new Vector2(ScreenWidth, ScreenWidth);
            return new Scan(after, QX_AdPlay.AdFormat.VIDEO, size, invalid, missing);
        }
    }

    private static string Cut(string text) => text.Length <= QX_AdPlay.MaxLoggedText
        ? text
        : text.Substring(0, QX_AdPlay.MaxLoggedText) + "... (" + (text.Length - QX_AdPlay.MaxLoggedText) + " more characters)";

    private static float? Dimension(string candidate, string attribute)
    {
        var at = candidate.LastIndexOf(attribute, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var start = at + attribute.Length;
        var close = candidate.IndexOf('"', start);
        if (close < 0)
        {
            return null;
        }
        // A size no texture can take (0, negative, above 8192 once rounded) is as unreadable as a missing one.
        return float.TryParse(candidate.AsSpan(start, close - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            && Math.Round(v, MidpointRounding.ToEven) is >= 1 and <= 8192
            ? v
            : null;
    }

    private List<string> Lines(string prefix, LogLevel? level = null) =>
        _lines.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal) && (level is null || l.Level == level)).Select(l => l.Text).ToList();

    /// <summary>Any text, and documents of the fragments the scan looks for; every http address in them points at a closed local port.</summary>
    private static readonly Gen<string> AnyDocument = Gen.OneOf(FuzzText.AnyText, FuzzText.Mutated(WellFormedDocuments(0).Select(d => d.Xml)))
        .Select(text => text.Replace("http", "http://127.0.0.1:1/", StringComparison.Ordinal));

    /// <summary>Long runs of candidate fragments, around and past the scan's bounds on candidates and log lines.</summary>
    private static readonly Gen<string> ManyCandidates =
        Gen.OneOf(Gen.Const("x.mp4"), Gen.Const("[x.mp4"), Gen.Const("[http://127.0.0.1:1/b.mp3"), Gen.Const(".mp3"),
                Gen.Const("[ http://127.0.0.1:1/d.mp4"), Gen.Const("<w width=\"7\" height=\"9\">"), Gen.Const("[]"))
            .Array[0, 150].Select(parts => string.Concat(parts));

    private sealed record Media(bool Video, string Url, string? Size)
    {
        public string Query { get; init; } = string.Empty;
    }

    private sealed record Document(string Xml, List<Media> Media);

    /// <summary>
    /// VAST documents as ad servers write them: impression, tracking and click URLs in CDATA sections (no media
    /// extension in them), and one to four media files, MP4 with or without a size, MP3 without, their URLs on
    /// the media server, some with a query string or a leading blank.
    /// </summary>
    private static Gen<Document> WellFormedDocuments(int port)
    {
        var host = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var path = FuzzText.Word("-_/", 1, 16).Select(p => new string(p.Where(char.IsAscii).ToArray()) + "x");
        var media = Gen.Select(Gen.Bool, path, Gen.OneOf("", "?sig=1&t={CB}", "#t"), Gen.Frequency((4, Gen.Const("")), (1, Gen.Const(" "))),
            Gen.Select(Gen.Int[1, 4096], Gen.Int[1, 4096], Gen.Bool),
            (video, p, query, blank, size) =>
            {
                var url = (video ? blank : string.Empty) + host + "/m/" + p + (video ? ".mp4" : ".mp3");
                var sizeText = video && size.Item3 ? $"width=\"{size.Item1}\" height=\"{size.Item2}\"" : null;
                return new Media(video, url, sizeText) { Query = query };
            });
        return Gen.Select(media.Array[1, 4], path, FuzzText.Blank, (files, p, b) =>
        {
            var xml = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>" + b + "<VAST version=\"3.0\"><Ad id=\"" + p + "\"><InLine>"
                + "<AdSystem>gloopa</AdSystem><Impression><![CDATA[" + host + "/imp/" + p + "]]></Impression>" + b
                + "<Creatives><Creative><Linear><Duration>00:00:05</Duration><TrackingEvents>"
                + "<Tracking event=\"start\"><![CDATA[" + host + "/t/" + p + "]]></Tracking></TrackingEvents>"
                + "<VideoClicks><ClickThrough><![CDATA[" + host + "/click]]></ClickThrough></VideoClicks><MediaFiles>" + b
                + string.Concat(files.Select(m =>
                    "<MediaFile delivery=\"progressive\" type=\"" + (m.Video ? "video/mp4" : "audio/mpeg") + "\"" + (m.Size is null ? "" : " " + m.Size)
                    + "><![CDATA[" + m.Url + m.Query + "]]></MediaFile>" + b))
                + "</MediaFiles></Linear></Creative></Creatives></InLine></Ad></VAST>";
            return new Document(xml, files.ToList());
        });
    }

    [Fact]
    public void The_scan_agrees_with_its_definition_on_any_text()
    {
        FuzzRun.Check(Gen.OneOf(AnyDocument, FuzzText.AnyText, ManyCandidates), xml =>
        {
            var expected = Expected(xml);
            _lines.Clear();

            var url = _world.Player.ReadAdSource(xml, ".mp4");

            Assert.Equal(expected.Url, url);
            if (expected.Format is { } format)
            {
                Assert.Equal(format, _world.Player.CurrentFormat);
            }
            if (expected.Size is { } size)
            {
                Assert.Equal(size, _world.Player.VideoDimension);
            }
            Assert.Equal(expected.Invalid, Lines("qx: invalid _xml: "));
            Assert.Equal(expected.Missing, Lines("qx: invalid _xml for "));
        }, iterations: 500, stream: 401);
    }

    [Fact]
    public void A_well_formed_document_plays_its_first_mp4_else_its_first_mp3()
    {
        var port = new Uri(_media.BaseUrl).Port;
        FuzzRun.Check(WellFormedDocuments(port), doc =>
        {
            var chosen = doc.Media.FirstOrDefault(m => m.Video) ?? doc.Media[0];
            var before = (_world.Completed, _world.Failed, Opened: _world.Decoder.OpenedUrls.Count, Asked: _media.Received.Count);
            _lines.Clear();

            _world.Player.PlayAdFromVASTTagXML(doc.Xml);
            var sizeRead = _world.Player.VideoDimension;
            StepUntilEnded(before.Completed + before.Failed);

            Assert.Equal(["qx: ad url: " + chosen.Url], Lines("qx: ad url: "));
            Assert.Equal(1f, _world.Runtime.Time.Scale);
            if (chosen.Video)
            {
                Assert.Equal(QX_AdPlay.AdFormat.VIDEO, _world.Player.CurrentFormat);
                Assert.Equal(chosen.Url, _world.Decoder.OpenedUrls.Last());
                var size = chosen.Size is null ? new Vector2(ScreenWidth, ScreenWidth) : ParseSize(chosen.Size);
                Assert.Equal(size, sizeRead);
                Assert.Equal(before.Completed + 1, _world.Completed);
            }
            else
            {
                // The media server answers 404, so the audio ad fails after asking for exactly that file.
                Assert.Equal(QX_AdPlay.AdFormat.AUDIO, _world.Player.CurrentFormat);
                Assert.Equal(before.Opened, _world.Decoder.OpenedUrls.Count);
                Assert.Equal(new Uri(chosen.Url).AbsolutePath, _media.Received.Last().Path);
                Assert.Equal(before.Asked + 1, _media.Received.Count);
                Assert.Equal(before.Failed + 1, _world.Failed);
                Assert.Single(Lines("Error: ", LogLevel.Error));
            }
        }, iterations: 100, stream: 402);
    }

    /// <summary>
    /// Steps frames of fake time until an ad ended after <paramref name="endedBefore"/> ends; while a request is
    /// on the network the clock stands still (frames of zero length), so a slow machine cannot turn a loopback
    /// answer into a time-out of the ad.
    /// </summary>
    private void StepUntilEnded(int endedBefore)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (_world.Completed + _world.Failed == endedBefore)
        {
            Assert.True(frames < 60 * 30 && watch.Elapsed.TotalSeconds < 10, "the ad did not end");
            if (_world.Runtime.Web.InFlight > 0 || _world.Runtime.Http.InFlight > 0)
            {
                Thread.Yield();
                _world.Step(0);
                continue;
            }
            _world.Step();
            frames++;
        }
    }

    private static Vector2 ParseSize(string size)
    {
        var parts = size.Split('"');
        return new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Error lines a failing ad may write; anything else (a hook's or routine's exception above all) is a fault.</summary>
    private static readonly string[] AllowedErrors =
    [
        "Error: ",
        "qx: ad could not be started: ArgumentOutOfRangeException: a render texture must be",
        "qx: ad media did not start playing within",
        "qx: audio ad download gave no answer within",
    ];

    [Fact]
    public void Any_document_ends_in_exactly_one_end_event_with_the_game_unfrozen()
    {
        FuzzRun.Check(AnyDocument, xml =>
        {
            var expected = Expected(xml);
            var before = (_world.Loading, _world.Started, _world.Completed, _world.Failed);
            _lines.Clear();

            _world.Player.PlayAdFromVASTTagXML(xml);
            StepUntilEnded(before.Completed + before.Failed);
            _world.StepSeconds(0.1);

            Assert.Equal(before.Loading + 1, _world.Loading);
            Assert.Equal(before.Completed + before.Failed + 1, _world.Completed + _world.Failed);
            Assert.Equal(1f, _world.Runtime.Time.Scale);
            Assert.False(_world.Player.IsAdPlaying);
            Assert.Equal(["qx: ad url: " + expected.Url], Lines("qx: ad url: "));
            if (expected.Url.Length == 0)
            {
                Assert.Equal(before.Failed + 1, _world.Failed);
                Assert.Equal(before.Started, _world.Started);
            }
            var unexpected = Lines("", LogLevel.Error).Where(l => !AllowedErrors.Any(a => l.StartsWith(a, StringComparison.Ordinal))).ToList();
            Assert.True(unexpected.Count == 0, "unexpected error lines: " + string.Join("\n", unexpected));
        }, iterations: 150, stream: 403);
    }
}
