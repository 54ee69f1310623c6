/*
 * Lets the bot play the headless game scene until ten scores are in, then requires at least seven
 * of 50 or more and no logged error. The alias is needed because this test namespace has an
 * Autopilot class of its own.
 */
using Bot = Gloopa.Game.Autopilot.Autopilot;
using Gloopa.Game.Scene;
using Xunit.Abstractions;

namespace Gloopa.Game.Tests;

/// <summary>The player bot on the core game scene, headless.</summary>
public class AutopilotTests
{
    private readonly ITestOutputHelper _out;

    public AutopilotTests(ITestOutputHelper output)
    {
        _out = output;
    }

    [Fact]
    public void The_bot_reaches_fifty_in_most_runs()
    {
        using var t = new GameTestRuntime(seed: 777);
        GameScene.Register(t.Runtime, Array.Empty<Action<SceneBuilderContext>>());
        t.Runtime.Scenes.LoadNow(GameScene.SceneName);
        var bot = Bot.Attach(t.Runtime);
        bot.StopAtScore = 60;
        var runs = 10;
        Assert.True(t.StepUntil(() => bot.Scores.Count >= runs, 60 * 60 * 60));
        _out.WriteLine(string.Join(", ", bot.Scores) + $" doomed={bot.DoomedDecisions} taps={bot.Taps}");
        // The score list doubles as the failure message, so a failing run shows every result.
        Assert.True(bot.Scores.Count(s => s >= 50) >= 7, string.Join(", ", bot.Scores));
        Assert.Equal(0, t.Runtime.Log.ErrorCount);
    }
}
