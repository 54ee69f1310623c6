/*
 * Checks which keys ScoreManager writes for a finished run and how it reads them back.
 * ScoreManager is static and works on the settings of the current GameTestRuntime, so a runtime
 * must exist before it is called. The tests compare its getters with the raw keys in the store,
 * and the last one also with the file on disk and with a second runtime on the same folder.
 */
using Gloopa.Engine.Storage;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Tests;

public class ScoreStoreTests
{
    [Theory]
    // stored best (-1: absent), run score, expected best (-1: absent), expected new-best flag
    [InlineData(-1, 0, -1, 0)]
    [InlineData(-1, 1, 1, 1)]
    [InlineData(5, 5, 5, 0)]
    [InlineData(5, 4, 5, 0)]
    [InlineData(5, 6, 6, 1)]
    public void Save_score_stores_the_last_score_and_a_new_best_only_above_the_stored_best(int storedBest, int score, int expectedBest, int expectedFlag)
    {
        using var t = new GameTestRuntime();
        var store = t.Runtime.Settings;
        // -1 leaves the key out altogether, which is not the same case as a stored best of 0.
        if (storedBest >= 0)
        {
            store.SetInt("BEST_SCORE", storedBest);
        }

        ScoreManager.SaveScore(score);

        // No case expects -99, so a key that was not written fails the check instead of passing as
        // 0.
        Assert.Equal(score, store.GetInt("LAST_SCORE", -99));
        Assert.Equal(expectedFlag, store.GetInt("LAST_SCORE_IS_NEW_BEST", -99));
        Assert.Equal(expectedFlag == 1, ScoreManager.GetLastScoreIsBest());
        Assert.Equal(score, ScoreManager.GetLastScore());
        // With no stored best, a score of 0 is not above the 0 that an absent key reads as, so no
        // best is written.
        if (expectedBest < 0)
        {
            Assert.False(store.HasKey("BEST_SCORE"));
            Assert.Equal(0, ScoreManager.GetBestScore());
        }
        else
        {
            Assert.Equal(expectedBest, ScoreManager.GetBestScore());
        }
        Assert.False(store.HasKey("GAMEOVER_COUNT"));
    }

    [Fact]
    public void Absent_keys_read_as_zero()
    {
        using var t = new GameTestRuntime();
        Assert.Equal(0, ScoreManager.GetBestScore());
        Assert.Equal(0, ScoreManager.GetLastScore());
        Assert.False(ScoreManager.GetLastScoreIsBest());
    }

    [Fact]
    public void A_stored_best_is_on_disk_as_soon_as_it_is_saved_and_a_restarted_program_shows_it()
    {
        // The test owns the folder, because it has to outlive the first runtime; the finally block
        // deletes it even when a check fails.
        var folder = ApiTestRuntime.NewFolder();
        try
        {
            using (var t = new GameTestRuntime(dataFolder: folder))
            {
                ScoreManager.SaveScore(7);
                // Read back from the file itself, as a program killed right now would find it.
                var onDisk = new SettingsStore(t.Runtime.Settings.FilePath, t.Runtime.Log);
                Assert.Equal(7, onDisk.GetInt("BEST_SCORE"));
                Assert.Equal(1, onDisk.GetInt("LAST_SCORE_IS_NEW_BEST"));
                // No .tmp file may be left beside the settings once a save is done.
                Assert.False(File.Exists(t.Runtime.Settings.FilePath + ".tmp"));
            }
            // The second runtime on the same folder plays the restarted program; what it knows of
            // the best score comes from the file.
            using (var t = new GameTestRuntime(dataFolder: folder))
            {
                var s = TestScene.Load(t);
                t.Step();
                Assert.Equal("best: 7", s.Game.bestScoreText.Text);
                s.Game.buttonStart.Click();
                // This run ends with no points: the best stays 7 while the last score becomes 0.
                // The default of -1 tells that stored 0 from a missing key.
                s.Game.GameOver();
                Assert.Equal(7, new SettingsStore(t.Runtime.Settings.FilePath, t.Runtime.Log).GetInt("BEST_SCORE"));
                Assert.Equal(0, new SettingsStore(t.Runtime.Settings.FilePath, t.Runtime.Log).GetInt("LAST_SCORE", -1));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
