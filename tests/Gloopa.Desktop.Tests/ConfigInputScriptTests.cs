/*
 * Checks InputScript.TryParse, which turns a comma-separated script of VERB@FRAME items, some with
 * arguments after colons, into a list of ScriptedInput. A good script is compared item by item; a
 * bad one must give false, a null script and the exact message, which quotes the offending item
 * where there is one.
 */
using Gloopa.Desktop.Config;

namespace Gloopa.Desktop.Tests;

public class ConfigInputScriptTests
{
    [Fact]
    public void ItemsAreReadInOrderWithTheirPoints()
    {
        // The blank before the second item is dropped. The frames are deliberately not ascending:
        // click@3 follows every@40, and the items must stay in written order rather than be sorted
        // by frame.
        Assert.True(InputScript.TryParse("tap@10, tap@20:0.25:0.75,every@30:15,every@40:5:0:1,click@3:ButtonStart,volume@7:-3,type@8:Zoë", out var script, out _));

        // A tap or repeat without a point gets the middle, 0.5 and 0.5, while the other verbs
        // leave both at 0. For every@40:5:0:1 the frame is 40, the interval 5 and the point 0, 1.
        // The volume step of -3 has a field of its own at the end.
        Assert.Equal(
            new[]
            {
                new ScriptedInput(ScriptedInputKind.Tap, 10, 0, 0.5f, 0.5f, null),
                new ScriptedInput(ScriptedInputKind.Tap, 20, 0, 0.25f, 0.75f, null),
                new ScriptedInput(ScriptedInputKind.Repeat, 30, 15, 0.5f, 0.5f, null),
                new ScriptedInput(ScriptedInputKind.Repeat, 40, 5, 0f, 1f, null),
                new ScriptedInput(ScriptedInputKind.Click, 3, 0, 0f, 0f, "ButtonStart"),
                new ScriptedInput(ScriptedInputKind.Volume, 7, 0, 0f, 0f, null, -3),
                new ScriptedInput(ScriptedInputKind.Type, 8, 0, 0f, 0f, "Zoë"),
            },
            script!.Items);
    }

    /// <summary>
    /// Blank items do not count, so a lone comma is an empty script. The rows also mark the limits:
    /// a point needs both coordinates and 2 is outside its range, an interval of 0 and a volume
    /// step of 0 are refused, and key names are case-sensitive, so escape fails where Escape is
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("", "the script is empty")]
    [InlineData(" , ", "the script is empty")]
    [InlineData("tap", "script item 'tap': expected VERB@FRAME")]
    [InlineData("@4", "script item '@4': expected VERB@FRAME")]
    [InlineData("tap@-1", "script item 'tap@-1': the frame must be a whole number of 0 or more")]
    [InlineData("tap@x", "script item 'tap@x': the frame must be a whole number of 0 or more")]
    [InlineData("tap@1:2:0.5", "script item 'tap@1:2:0.5': a point is :X:Y with both between 0 and 1")]
    [InlineData("tap@1:0.5", "script item 'tap@1:0.5': a point is :X:Y with both between 0 and 1")]
    [InlineData("every@1", "script item 'every@1': expected every@FRAME:N with N a whole number of 1 or more")]
    [InlineData("every@1:0", "script item 'every@1:0': expected every@FRAME:N with N a whole number of 1 or more")]
    [InlineData("click@1", "script item 'click@1': expected click@FRAME:NAME")]
    [InlineData("click@1:", "script item 'click@1:': expected click@FRAME:NAME")]
    [InlineData("type@1", "script item 'type@1': expected type@FRAME:TEXT")]
    [InlineData("volume@1:0", "script item 'volume@1:0': expected volume@FRAME:N with N a whole number other than 0")]
    [InlineData("volume@1:up", "script item 'volume@1:up': expected volume@FRAME:N with N a whole number other than 0")]
    [InlineData("key@1:Q", "script item 'key@1:Q': expected key@FRAME:KEY with KEY one of P, Escape, F11, M, Enter, Up, Down, Left, Right, Space")]
    [InlineData("key@1:escape", "script item 'key@1:escape': expected key@FRAME:KEY with KEY one of P, Escape, F11, M, Enter, Up, Down, Left, Right, Space")]
    [InlineData("focus@1:away", "script item 'focus@1:away': expected focus@FRAME:lost or focus@FRAME:gained")]
    public void BadScriptsSayWhatIsWrong(string text, string expected)
    {
        Assert.False(InputScript.TryParse(text, out var script, out var error));
        Assert.Null(script);
        Assert.Equal(expected, error);
    }
}
