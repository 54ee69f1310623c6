/*
 * Checks how the client cuts an address out of a reply, first by calling the cut directly and then
 * through the two requests that use it. The echo request drops two characters at the end and the
 * upload drops one, and both store the result in the static API_Manager.USER_IP. Each generated
 * case scripts the reply, resets that static, clears the recorded lines, sends, and settles before
 * it reads anything. Expected is a second, plain implementation that the results are compared
 * with.
 */
using CsCheck;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The address cut of the two identity exchanges on generated answers: it agrees with its definition on any
/// text, gives back the address of every well-formed answer, and no answer gets an exception out of the
/// client's handlers.
/// </summary>
public sealed class FuzzAddressCutTests : IAsyncLifetime
{
    /// <summary>
    /// Tells "the handler left the address alone" apart from a successful cut that gave an empty
    /// string.
    /// </summary>
    private const string Unset = "unset-address";
    private FuzzBackend _backend = null!;

    /// <summary>
    /// xUnit builds a new instance per test case, so the iterations inside one property share this
    /// backend.
    /// </summary>
    public async Task InitializeAsync() => _backend = await FuzzBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>The cut as defined: the second piece at ":", less its first character and its last <paramref name="dropAtEnd"/>.</summary>
    private static string? Expected(string body, int dropAtEnd)
    {
        var first = body.IndexOf(':');
        if (first < 0)
        {
            return null;
        }
        var rest = body.Substring(first + 1);
        var second = rest.IndexOf(':');
        var piece = second < 0 ? rest : rest.Substring(0, second);
        // The length check keeps Substring from getting a negative count. A piece of exactly 1 +
        // dropAtEnd characters is still a successful cut, to an empty string; null means no cut.
        return piece.Length >= 1 + dropAtEnd ? piece.Substring(1, piece.Length - 1 - dropAtEnd) : null;
    }

    private static readonly Gen<string> Ipv4 = Gen.Select(Gen.Byte, Gen.Byte, Gen.Byte, Gen.Byte, (a, b, c, d) => $"{a}.{b}.{c}.{d}");

    /// <summary>An address (mostly IPv4) in the answer layout: any text without ":" before it, one closing character after it.</summary>
    private static readonly Gen<(string Body, string Address)> WellFormed = Gen.Select(
        Gen.Frequency((3, Gen.OneOf("{\"ip\"", "{ \"ip\" ", "{\"address\"")), (1, FuzzText.Word(" {\"_-", 0, 12))),
        Gen.Frequency((4, Ipv4), (1, FuzzText.Word(".-_ ", 0, 20))),
        Gen.OneOf("}", " ", "\n", "x"),
        (head, address, close) => (head + ":\"" + address + "\"" + close, address));

    private static readonly Gen<string> AnyAnswer = Gen.OneOf(FuzzText.AnyText, FuzzText.Mutated(WellFormed.Select(w => w.Body)));

    [Fact]
    public void The_cut_agrees_with_its_definition_on_any_text()
    {
        FuzzRun.Check(Gen.Select(AnyAnswer, Gen.Int[1, 2]), t =>
        {
            var (body, drop) = t;
            var expected = Expected(body, drop);

            var cut = API_Manager.TryCutAddress(body, drop, out var address);

            Assert.Equal(expected is not null, cut);
            // A failed cut must hand back an empty string, not null.
            Assert.Equal(expected ?? string.Empty, address);
        }, iterations: 600, stream: 101);
    }

    [Fact]
    public void A_well_formed_answer_gives_the_address_to_the_ip_echo_and_the_address_and_its_quote_to_the_upload()
    {
        FuzzRun.Check(WellFormed, t =>
        {
            var (body, address) = t;
            _backend.Server.Answer("/ipAddress", body);
            _backend.Server.Answer("/store-device-id", body);
            API_Manager.USER_IP = Unset;
            _backend.BeginIteration();

            _backend.Manager.LoadAndSaveIP();
            _backend.Settle();
            // Read before the upload, which overwrites the same static.
            var fromEcho = API_Manager.USER_IP;
            _backend.Manager.UploadAdvID();
            _backend.Settle();

            Assert.Equal(address, fromEcho);
            Assert.Equal(address + "\"", API_Manager.USER_IP);
            Assert.Equal(["ip: " + body, "ip: " + body], _backend.Lines("ip: "));
            _backend.AssertNoHandlerEscaped();
        }, iterations: 150, stream: 102);
    }

    /// <summary>
    /// The emoji is two chars. The echo drops the brace and the low half, the upload only the low
    /// half, so each cut ends in a lone high half; in the second row that half is the whole
    /// address.
    /// </summary>
    [Theory]
    [InlineData("{\"ip\":\"198.51.100.20😀}", true)]
    [InlineData("{\"ip\":\"😀}", true)]
    [InlineData("{\"ip\":\"198.51.100.20😀", false)]
    public void An_answer_whose_cut_ends_in_half_of_a_character_pair_keeps_the_log_file_working(string body, bool echo)
    {
        _backend.Server.Answer(echo ? "/ipAddress" : "/store-device-id", body);

        if (echo)
        {
            _backend.Manager.LoadAndSaveIP();
        }
        else
        {
            _backend.Manager.UploadAdvID();
        }
        _backend.Settle();
        // The cut ends in the high half of the pair; the address is then written to the log like any value.
        _backend.Context.Runtime.Log.Info("address now " + API_Manager.USER_IP);
        _backend.Context.Runtime.Log.Info("a later line");

        Assert.True(char.IsHighSurrogate(API_Manager.USER_IP[^1]));
        var file = File.ReadAllText(Path.Combine(_backend.Context.Engine.DataFolder!, "gloopa.log"));
        // A lone surrogate has no UTF-8 form, so the file holds U+FFFD in its place.
        Assert.Contains("address now " + API_Manager.USER_IP[..^1] + "\uFFFD", file);
        Assert.Contains("a later line", file);
    }

    [Fact]
    public void Any_answer_or_error_status_leaves_the_address_as_the_cut_says_and_logs_the_body_once()
    {
        var statuses = Gen.Frequency((4, Gen.Const(200)), (1, Gen.OneOf(404, 500, 503)));
        FuzzRun.Check(Gen.Select(AnyAnswer, statuses, Gen.Bool), t =>
        {
            var (sent, status, echo) = t;
            var body = FuzzText.Transported(sent);
            _backend.Server.Answer(echo ? "/ipAddress" : "/store-device-id", sent, status);
            API_Manager.USER_IP = Unset;
            _backend.BeginIteration();

            if (echo)
            {
                _backend.Manager.LoadAndSaveIP();
            }
            else
            {
                _backend.Manager.UploadAdvID();
            }
            _backend.Settle();

            // An error status must leave the address untouched, just like a 200 whose body can't
            // be cut.
            var expected = status == 200 ? Expected(body, echo ? 2 : 1) : null;
            Assert.Equal(expected ?? Unset, API_Manager.USER_IP);
            // With a 200 the body is logged even when the cut fails.
            Assert.Equal(status == 200 ? ["ip: " + body] : [], _backend.Lines("ip: "));
            _backend.AssertNoHandlerEscaped();
        }, iterations: 200, stream: 103);
    }
}
