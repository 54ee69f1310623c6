using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;
using Gloopa.Engine.Storage;
using Gloopa.Engine.UI;
using Gloopa.Game.Scene;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

/// <summary>
/// The game started on generated settings files: the store's own loading of random bytes is covered by the
/// engine's tests; here the whole game scene starts on files of the store's layout with odd values (keys in
/// the wrong section, extreme numbers, long and strange names) and on mutations of them, shows the best score
/// the store read, plays a run to its end, and leaves a file that a fresh start reads with the best score kept.
/// </summary>
public sealed class FuzzSettingsFileTests
{
    private static readonly string[] Keys =
        [ScoreManager.BestScoreKey, ScoreManager.LastScoreKey, ScoreManager.LastScoreIsNewBestKey, ScoreManager.GameOverCountKey, CheckScoreEligibility.SavedNameKey, "other"];

    private static readonly Gen<int> Numbers = Gen.Frequency(
        (3, Gen.Int[-5, 100]),
        (1, Gen.OneOf(int.MinValue, int.MaxValue, -1, 0)),
        (1, Gen.Int));

    private static readonly Gen<string> Texts = Gen.OneOf(
        FuzzText.Word(" ", 0, 20),
        Gen.String[Gen.Char, 0, 40],
        Gen.Int[1000, 20000].Select(n => new string('a', n)));

    private static readonly Gen<(string Key, bool IsText, int Number, string Text)[]> Entries =
        Gen.Select(Gen.OneOf(Keys), Gen.Bool, Numbers, Texts).Array[0, 8];

    /// <summary>A file in the store's layout: an object of ints and an object of texts, each key in either section.</summary>
    private static readonly Gen<string> StoreLayout = Entries.Select(entries =>
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var e in entries.Where(e => !e.IsText))
            {
                writer.WriteNumber(e.Key, e.Number);
            }
            writer.WriteEndObject();
            writer.WriteStartObject("texts");
            foreach (var e in entries.Where(e => e.IsText))
            {
                writer.WriteString(e.Key, e.Text);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    });

    private static readonly Gen<string> Files = Gen.Frequency((3, StoreLayout), (1, FuzzText.Mutated(StoreLayout)));

    [Fact]
    public void The_game_starts_on_any_settings_file_plays_a_run_and_keeps_the_best_score()
    {
        FuzzRun.Check(Files, content =>
        {
            var folder = ApiTestRuntime.NewFolder();
            try
            {
                Directory.CreateDirectory(folder);
                var settings = Path.Combine(folder, "settings.json");
                File.WriteAllText(settings, content, new UTF8Encoding(false));
                var storedBest = WhatTheStoreReads(content, out var damaged);

                using (var t = new GameTestRuntime(dataFolder: folder))
                {
                    GameScene.Register(t.Runtime, new Action<SceneBuilderContext>[] { LeaderboardPanels.Install });
                    t.Runtime.Scenes.LoadNow(GameScene.SceneName);
                    t.Step();
                    var game = t.Runtime.Components.FindFirst<GameManager>()!;
                    Assert.Equal("best: " + storedBest.ToString(CultureInfo.CurrentCulture), game.bestScoreText.Text);
                    Assert.Equal(damaged ? 1 : 0, t.Runtime.Log.Find("settings: ").Count);

                    PlayOneRunWithNoPoints(t, game);

                    Assert.Equal(damaged ? 1 : 0, t.Runtime.Log.ErrorCount);
                }

                using var log = new Gloopa.Engine.Diagnostics.EngineLog(null, console: false);
                var reopened = new SettingsStore(settings, log);
                Assert.Equal(0, log.ErrorCount);
                Assert.Equal(Math.Max(storedBest, 0), reopened.GetInt(ScoreManager.BestScoreKey));
            }
            finally
            {
                ApiTestRuntime.DeleteFolder(folder);
            }
        }, iterations: 60, stream: 601);
    }

    /// <summary>The best score the engine's store reads from <paramref name="content"/>, loaded from a copy in a folder of its own.</summary>
    private static int WhatTheStoreReads(string content, out bool damaged)
    {
        var folder = Directory.CreateTempSubdirectory("gloopa-settings-copy-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            File.WriteAllText(path, content, new UTF8Encoding(false));
            using var log = new Gloopa.Engine.Diagnostics.EngineLog(null, console: false);
            var store = new SettingsStore(path, log);
            damaged = log.ErrorCount > 0;
            return store.GetInt(ScoreManager.BestScoreKey);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Starts a run, puts a square straight above the player and declines the revive: a game over with 0 points.</summary>
    private static void PlayOneRunWithNoPoints(GameTestRuntime t, GameManager game)
    {
        t.Tap(270, 700);
        var player = PlayerManager.Instance!;
        // The start move takes the player to the left wall; from there it climbs straight up.
        Assert.True(t.StepUntil(() => player.Transform.Position.X < -4.8f, 60), "the run did not start");
        t.Steps(3);
        var square = game.GetCarre();
        square.Position = player.Transform.Position + new System.Numerics.Vector3(0, 2, 0);
        square.SceneObject.SetActive(true);
        var buttons = new List<UiButton>();
        t.Runtime.Components.FindAll(buttons);
        var decline = buttons.Single(b => b.Name == "ButtonReviveDecline");
        Assert.True(t.StepUntil(() => decline.IsActiveAndEnabled, 120), "the revive panel did not open");
        decline.Click();
        Assert.Equal(1, t.CountLog("GameOver"));
        t.Steps(70);
    }
}
