using System.Text;
using CsCheck;

namespace Gloopa.Game.Tests;

/// <summary>
/// Well-formed global data answers built from random tag lists and a random flag digit, in every layout the
/// client's cuts allow: blanks where JSON allows them and the cuts do not look, escaped slashes and
/// characters, extra members before a tag, the flag member anywhere among the lists.
/// </summary>
internal static class FuzzGlobalData
{
    /// <summary>
    /// A tag URL: http or https, then characters of URLs and macros, quotes, backslashes and non-ASCII text
    /// among them; never a comma (the cut splits at it) and never an underscore (so no key text can form).
    /// </summary>
    public static readonly Gen<string> TagUrl = Gen.Select(
        Gen.OneOf("http://", "https://"),
        FuzzText.Word(".-~/?#[]@!$&'()*+;=%{}\"\\ :", 1, 40),
        Gen.OneOf("", "?ua={UA}&ip={IP}&cb={CB}&id={ADVERTISERID}", "{CB}", "/vast.xml"),
        (scheme, rest, macros) => scheme + rest + macros);

    public sealed record Answer(string Body, List<string> Regular, List<string> Reward, int Flag);

    private static Gen<string> TagObject(string url) => Gen.Select(Gen.ULong, Gen.Bool, Gen.Int[0, 999], FuzzText.Blank, FuzzText.Blank,
        (escapes, extra, id, b1, b2) =>
            "{" + b1 + (extra ? "\"id\":" + id + "," + b2 : string.Empty) + "\"tag\"" + b2 + ":" + b1 + "\"" + FuzzText.JsonInner(url, escapes) + "\"}");

    private static Gen<string> TagList(List<string> urls)
    {
        if (urls.Count == 0)
        {
            return FuzzText.Blank.Select(b => "[" + b + "]");
        }
        var objects = new Gen<string>[urls.Count];
        for (var i = 0; i < urls.Count; i++)
        {
            objects[i] = Gen.Select(TagObject(urls[i]), FuzzText.Blank, (o, b) => b + o);
        }
        // Blanks may follow "[" and a comma; none may stand between a tag's closing brace and what follows.
        return SequenceOf(objects).Select(parts => "[" + string.Join(",", parts) + "]");
    }

    private static Gen<string[]> SequenceOf(Gen<string>[] gens) => gens.Length == 0
        ? Gen.Const(Array.Empty<string>())
        : gens[0].SelectMany(first => SequenceOf(gens[1..]), (first, rest) => (string[])[first, .. rest]);

    private static readonly Gen<string> GameList = Gen.Select(Gen.Int[0, 99], FuzzText.Word(" -", 0, 10), FuzzText.Blank,
        (id, name, b) => "[" + b + "{\"id\":" + id + "," + b + "\"name\":\"" + name + "\",\"device\":\"android\"}]");

    private static readonly Gen<string> ScoreList = Gen.Select(FuzzText.Word(" ", 0, 8), Gen.Int, Gen.Bool,
        (name, score, empty) => empty ? "[]" : "[{\"player\":\"" + name + "\",\"score\":" + score + "}]");

    public static readonly Gen<Answer> WellFormed =
        Gen.Select(TagUrl.List[0, 4], TagUrl.List[0, 3], Gen.Int[0, 9], Gen.Int[0, 4])
            .SelectMany(t => Gen.Select(TagList(t.Item1), TagList(t.Item2), GameList, ScoreList, FuzzText.Blank, (regular, reward, games, scores, b) =>
            {
                var (regularUrls, rewardUrls, flag, flagAt) = t;
                var members = new List<string>
                {
                    "\"game\":" + b + games,
                    "\"score\":" + scores,
                    "\"tags_regular\":" + b + regular,
                    "\"tags_reward\":" + reward,
                };
                members.Insert(flagAt, "\"flag_ad_volume\":" + flag);
                var body = new StringBuilder("{").Append(b).Append(string.Join("," + b, members)).Append(b).Append('}').ToString();
                return new Answer(body, regularUrls, rewardUrls, flag);
            }));
}
