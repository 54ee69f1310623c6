/*
 * Holds a name and whole-number score that PanelLeaderboard passes to a row's init.
 */
namespace Korbex.Vantrel;

/// <summary>One row of the online top-score list.</summary>
public sealed class Score
{
    public Score()
    {
    }

    public Score(string player, int score)
    {
        this.player = player;
        this.score = score;
    }

    /// <summary>
    /// Starts empty rather than null, since LeaderboardEntry reads its length.
    /// </summary>
    public string player { get; set; } = string.Empty;

    public int score { get; set; }

    public override string ToString() => $"player:{player}, score:{score}";
}
