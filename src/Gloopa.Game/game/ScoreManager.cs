using Gloopa.Engine;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// The scores in the device's settings store: last run, best run, and whether the last run set a new best.
/// Absent keys read as 0, so a fresh install behaves as if the best score were 0.
/// </summary>
public static partial class ScoreManager
{
    public const string LastScoreKey = "LAST_SCORE";
    public const string BestScoreKey = "BEST_SCORE";
    public const string LastScoreIsNewBestKey = "LAST_SCORE_IS_NEW_BEST";
    public const string GameOverCountKey = "GAMEOVER_COUNT";

    /// <summary>Stores the run's score; a new best also asks the leaderboard gate to check it against the online list.</summary>
    public static void SaveScore(int lastScore)
    {
        var store = GameRuntime.Current.Settings;
        store.SetInt(LastScoreKey, lastScore);
        var best = store.GetInt(BestScoreKey, 0);
        if (best >= lastScore)
        {
            store.SetInt(LastScoreIsNewBestKey, 0);
            Persist();
            return;
        }
        store.SetInt(BestScoreKey, lastScore);
        store.SetInt(LastScoreIsNewBestKey, 1);
        // The keys are on disk before the gate runs, so whatever the gate does the best score is kept.
        Persist();
        CheckLeaderboard();
    }

    public static int GetBestScore() => GameRuntime.Current.Settings.GetInt(BestScoreKey, 0);

    public static int GetLastScore() => GameRuntime.Current.Settings.GetInt(LastScoreKey, 0);

    public static bool GetLastScoreIsBest() => GameRuntime.Current.Settings.GetInt(LastScoreIsNewBestKey, 0) == 1;

    /// <summary>
    /// Writes the store to disk at every game over. The store saves atomically (temporary file and rename),
    /// so the program may be killed at any moment without losing a stored best score.
    /// </summary>
    private static void Persist() => GameRuntime.Current.Settings.Save();

    /// <summary>Calls <c>NowCheck()</c> of the live leaderboard gate, when there is one; the gate's file implements it.</summary>
    static partial void CheckLeaderboard();
}
