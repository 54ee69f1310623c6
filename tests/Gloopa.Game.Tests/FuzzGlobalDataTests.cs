/*
 * Checks the manager's handling of the global data answer against a small model. ExpectedLoad
 * takes a body through the cuts with ExpectedTags and ExpectedFlag, and the test on arbitrary
 * answers compares its outcome with the listeners, the log and the flag after Load. Two other
 * tests call the tag cut and the flag read directly, and the last checks the unescaping the model
 * rests on. API_Manager.FLAG_AD_VOLUME is static and outlives an iteration, so each test that
 * loads sets it first.
 */
using CsCheck;
using Gloopa.Engine.Diagnostics;
using Korbex.Vantrel;

namespace Gloopa.Game.Tests;

/// <summary>
/// The global data cuts on generated answers: the two tag lists and the volume flag come out of every
/// well-formed answer exactly, the list cut and the flag agree with their definitions on any text, and no
/// answer gets an exception out of the handlers or answers a load twice.
/// </summary>
public sealed class FuzzGlobalDataTests : IAsyncLifetime
{
    private const string Path = "/video_games/production/23";
    private FuzzBackend _backend = null!;
    private readonly MyEvent _regular = new();
    private readonly MyEvent _reward = new();
    /// <summary>
    /// InitializeAsync binds the listeners to these two list instances, so Load empties them with
    /// Clear; a replacement list would receive nothing.
    /// </summary>
    private readonly List<object?> _regularGot = new();
    private readonly List<object?> _rewardGot = new();

    public async Task InitializeAsync()
    {
        _backend = await FuzzBackend.StartAsync();
        _regular.AddListener(_regularGot.Add);
        _reward.AddListener(_rewardGot.Add);
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private static readonly Gen<string> AnyAnswer = Gen.OneOf(FuzzText.AnyText, FuzzText.Mutated(FuzzGlobalData.WellFormed.Select(a => a.Body)));

    /// <summary>The tag cut as defined: of each comma piece holding "http", the text from it less the piece's last two characters.</summary>
    private static List<string> ExpectedTags(string list)
    {
        var tags = new List<string>();
        foreach (var piece in list.Split(','))
        {
            var at = piece.IndexOf("http", StringComparison.Ordinal);
            if (at >= 0)
            {
                tags.Add(piece.Substring(at, piece.Length - at - 2));
            }
        }
        return tags;
    }

    /// <summary>The flag as defined: the character after the first flag key, true for 1; null where the read fails.</summary>
    private static bool? ExpectedFlag(string unescaped)
    {
        // The key includes its closing quote and colon, so the character read stands right after
        // the colon: 1 gives true, 7 gives false, and a blank, a letter or the end of the text
        // gives null.
        const string key = "flag_ad_volume\":";
        var at = unescaped.IndexOf(key, StringComparison.Ordinal);
        if (at < 0 || at + key.Length >= unescaped.Length)
        {
            return null;
        }
        var c = unescaped[at + key.Length];
        return c is >= '0' and <= '9' ? c == '1' : null;
    }

    /// <summary>
    /// Empty and Fails differ by load: a regular load answers null for Empty but nothing for Fails,
    /// while a reward load answers null for both and logs a trial error only for Fails.
    /// </summary>
    private enum Outcome
    {
        Tags,
        Empty,
        Fails,
    }

    /// <summary>The steps of a load's handler on the unescaped body: the list text, or why there is none.</summary>
    private static (Outcome Outcome, List<string> Tags, bool? Flag) ExpectedLoad(string body, bool reward)
    {
        var text = JsonEscapes.Unescape(body);
        var from = text.IndexOf(reward ? "tags_reward" : "tags_regular", StringComparison.Ordinal);
        if (from < 0)
        {
            return (Outcome.Fails, [], null);
        }
        text = text.Substring(from);
        if (!reward)
        {
            // The search starts at the regular key, so a body whose only reward key comes earlier
            // fails the regular load.
            var before = text.IndexOf("tags_reward", StringComparison.Ordinal);
            if (before < 0)
            {
                return (Outcome.Fails, [], null);
            }
            text = text.Substring(0, before);
        }
        // Taking the last ']' keeps URLs that contain one whole. The bracket itself goes too, so
        // the final piece ends in quote and brace, as the tag cut needs.
        var last = text.LastIndexOf(']');
        if (last < 0)
        {
            return (Outcome.Fails, [], null);
        }
        text = text.Substring(0, last);
        var brace = text.IndexOf('{');
        // An empty list leaves no brace. The load ends here, before the flag is read, so a regular
        // load without tags leaves the flag as it was.
        if (brace < 0)
        {
            return (Outcome.Empty, [], null);
        }
        var tags = ExpectedTags(text.Substring(brace));
        if (reward)
        {
            return (Outcome.Tags, tags, null);
        }
        // The flag is read from the whole body, since its member may stand outside the cut list. A
        // failed read discards the tags already found and makes the regular load Fails.
        var flag = ExpectedFlag(JsonEscapes.Unescape(body));
        return flag is null ? (Outcome.Fails, [], null) : (Outcome.Tags, tags, flag);
    }

    /// <summary>
    /// Scripts the answer and empties the lists before either load begins, then settles, so the
    /// caller can assert on both results at once.
    /// </summary>
    private void Load(string body, int status = 200)
    {
        _backend.Server.Answer(Path, body, status);
        _regularGot.Clear();
        _rewardGot.Clear();
        _backend.BeginIteration();
        _backend.Manager.LoadGlobalGameData(_regular);
        _backend.Manager.LoadGlobalGameDataReward(_reward);
        _backend.Settle();
    }

    [Fact]
    public void A_well_formed_answer_gives_both_tag_lists_in_order_and_the_flag_digit()
    {
        FuzzRun.Check(Gen.Select(FuzzGlobalData.WellFormed, Gen.Bool), t =>
        {
            var (answer, flagBefore) = t;
            API_Manager.FLAG_AD_VOLUME = flagBefore;

            Load(answer.Body);

            var regular = Assert.Single(_regularGot);
            if (answer.Regular.Count == 0)
            {
                Assert.Null(regular);
                Assert.Single(_backend.Lines("ggd: regular ad list is empty", LogLevel.Error));
                Assert.Equal(flagBefore, API_Manager.FLAG_AD_VOLUME);
            }
            else
            {
                Assert.Equal(answer.Regular, Assert.IsType<RegualTagsCustom>(regular).tags_regular.Select(x => x.tag));
                Assert.Equal(answer.Flag == 1, API_Manager.FLAG_AD_VOLUME);
                Assert.Equal(["flag_ad_volume: " + (answer.Flag == 1 ? "True" : "False")], _backend.Lines("flag_ad_volume: "));
            }
            var reward = Assert.Single(_rewardGot);
            if (answer.Reward.Count == 0)
            {
                Assert.Null(reward);
                Assert.Single(_backend.Lines("ggd: reward ad list is empty", LogLevel.Error));
            }
            else
            {
                Assert.Equal(answer.Reward, Assert.IsType<RewardTagsCustom>(reward).tags_reward.Select(x => x.tag));
            }
            // The brace in the prefix leaves out the "ad list is empty" lines; two equal lines
            // remain, one for each load.
            Assert.Equal(["ggd: " + answer.Body, "ggd: " + answer.Body], _backend.Lines("ggd: {"));
            Assert.Empty(_backend.Lines("trial error: "));
            _backend.AssertNoHandlerEscaped();
        }, iterations: 200, stream: 201);
    }

    [Fact]
    public void Any_answer_is_handled_as_the_cut_steps_say_and_each_load_is_answered_at_most_once()
    {
        var statuses = Gen.Frequency((5, Gen.Const(200)), (1, Gen.OneOf(404, 500)));
        FuzzRun.Check(Gen.Select(AnyAnswer, statuses, Gen.Bool), t =>
        {
            var (sent, status, flagBefore) = t;
            // The server is given the raw text, but the model and the log check work on its
            // transported form.
            var body = FuzzText.Transported(sent);
            API_Manager.FLAG_AD_VOLUME = flagBefore;

            Load(sent, status);

            _backend.AssertNoHandlerEscaped();
            // A reward load is always answered; a regular one only when its cut got through or the request failed.
            var reward = Assert.Single(_rewardGot);
            if (status != 200)
            {
                Assert.Equal([null], _regularGot);
                Assert.Null(reward);
                Assert.Single(_backend.Lines("qx: normal ad error on request: "));
                Assert.Equal(flagBefore, API_Manager.FLAG_AD_VOLUME);
                return;
            }
            var (regularOutcome, regularTags, flag) = ExpectedLoad(body, reward: false);
            switch (regularOutcome)
            {
                case Outcome.Tags:
                    Assert.Equal(regularTags, Assert.IsType<RegualTagsCustom>(Assert.Single(_regularGot)).tags_regular.Select(x => x.tag));
                    Assert.Equal(flag, API_Manager.FLAG_AD_VOLUME);
                    break;
                case Outcome.Empty:
                    Assert.Equal([null], _regularGot);
                    Assert.Equal(flagBefore, API_Manager.FLAG_AD_VOLUME);
                    break;
                default:
                    Assert.Empty(_regularGot);
                    Assert.Equal(flagBefore, API_Manager.FLAG_AD_VOLUME);
                    // Both loads log failures under this prefix; the level tells them apart, Info
                    // for the regular load and Error for the reward one.
                    Assert.Single(_backend.Lines("trial error: ", LogLevel.Info));
                    break;
            }
            var (rewardOutcome, rewardTags, _) = ExpectedLoad(body, reward: true);
            if (rewardOutcome == Outcome.Tags)
            {
                Assert.Equal(rewardTags, Assert.IsType<RewardTagsCustom>(reward).tags_reward.Select(x => x.tag));
            }
            else
            {
                Assert.Null(reward);
                // The listener got null either way, so the count of error lines is what separates
                // Fails from Empty.
                Assert.Equal(rewardOutcome == Outcome.Fails ? 1 : 0, _backend.Lines("trial error: ", LogLevel.Error).Count);
            }
            Assert.Equal(2, _backend.Lines("ggd: ").Count(line => line == "ggd: " + body));
        }, iterations: 300, stream: 202);
    }

    [Fact]
    public void The_tag_cut_agrees_with_its_definition_on_any_text_for_both_kinds()
    {
        FuzzRun.Check(Gen.OneOf(FuzzText.AnyText, FuzzText.Mutated(FuzzGlobalData.TagUrl.Select(u => "{\"tag\":\"" + u + "\"}"))), text =>
        {
            var expected = ExpectedTags(text);

            Assert.Equal(expected, _backend.Manager.ParseTagArray(text).tags_regular.Select(x => x.tag));
            Assert.Equal(expected, _backend.Manager.ParseTagArrayReward(text).tags_reward.Select(x => x.tag));
        }, iterations: 600, stream: 203);
    }

    [Fact]
    public void The_volume_flag_agrees_with_its_definition_on_any_text_and_fails_only_as_a_format_error()
    {
        // Random text seldom holds the key, so it is planted with a random character behind it.
        // That character may be a backslash that forms an escape with the text after it, hence the
        // expectation reads the unescaped text.
        var withKey = Gen.Select(FuzzText.AnyText, Gen.Char, FuzzText.AnyText, (a, c, b) => a + "flag_ad_volume\":" + c + b);
        FuzzRun.Check(Gen.OneOf(FuzzText.AnyText, withKey), text =>
        {
            var expected = ExpectedFlag(JsonEscapes.Unescape(text));

            if (expected is bool flag)
            {
                Assert.Equal(flag, _backend.Manager.EnableVolumeListener(text));
            }
            else
            {
                // Assert.Throws accepts the exact type alone, so a missing key, a cut-off text and
                // a non-digit must each end in FormatException itself.
                Assert.Throws<FormatException>(() => _backend.Manager.EnableVolumeListener(text));
            }
        }, iterations: 600, stream: 204);
    }

    /// <summary>
    /// The model computes its expectations with this same Unescape and so cannot judge it; here the
    /// right answer is known beforehand. Lengths start at 0, so empty text is drawn too.
    /// </summary>
    [Fact]
    public void Unescaping_gives_back_every_text_written_with_random_valid_escapes()
    {
        FuzzRun.Check(Gen.Select(Gen.String[Gen.Char, 0, 60], Gen.ULong), t =>
        {
            var (text, escapes) = t;

            Assert.Equal(text, JsonEscapes.Unescape(FuzzText.JsonInner(text, escapes)));
        }, iterations: 600, stream: 205);
    }
}
