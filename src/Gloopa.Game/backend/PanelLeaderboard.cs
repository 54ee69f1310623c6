using System.Globalization;
using System.Numerics;
using Gloopa.Engine.Core;

namespace Korbex.Vantrel;

/// <summary>
/// The list panel: each opening asks for a fresh list, and while it is open every list the system loads
/// rebuilds its rows from the row template.
/// </summary>
public sealed class PanelLeaderboard : Component
{
    /// <summary>
    /// Most rows one list builds: the frame holds the backend's twenty. A longer list (the backend decides how many
    /// it sends) shows its first rows; a row for each of thousands would freeze the game while they are made and
    /// slow every frame while the panel is open.
    /// </summary>
    public const int MaxRows = 20;

    /// <summary>The row template; its scene object is copied for each row.</summary>
    public LeaderboardEntry leaderboard_entry = null!;

    /// <summary>The parent of the rows.</summary>
    public SceneObject leaderboard_container = null!;

    protected override void OnEnabled()
    {
        API_Manager.OnLeaderboardListUpdated.AddListener(RefreshLeaderboard);
        API_Manager.LoadTopScoreList(null);
    }

    protected override void OnDisabled()
    {
        API_Manager.OnLeaderboardListUpdated.RemoveListener(RefreshLeaderboard);
    }

    /// <summary>Replaces the rows by one per entry of the list, up to <see cref="MaxRows"/>; null (a failed load) keeps the rows.</summary>
    public void RefreshLeaderboard(object? lst)
    {
        Runtime.Log.Info("refreshing leaderboard");
        if (lst is null)
        {
            return;
        }
        try
        {
            var container = leaderboard_container.Transform;
            for (var i = container.ChildCount - 1; i >= 0; i--)
            {
                container.GetChild(i).SceneObject.Destroy();
            }
            var scores = (Score[])lst;
            Runtime.Log.Info("leaderboard list recieved: " + scores.Length);
            var shown = Math.Min(scores.Length, MaxRows);
            if (shown < scores.Length)
            {
                Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "leaderboard: showing the first {0} of {1} rows", shown, scores.Length));
            }
            for (var i = 0; i < shown; i++)
            {
                var row = leaderboard_entry.SceneObject.Copy();
                row.GetComponent<LeaderboardEntry>()!.init(scores[i].player, scores[i].score);
                row.Transform.SetParent(container, keepWorld: true);
                row.Transform.LocalScale = Vector3.One;
                row.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Runtime.Log.Error(e.Message + "\n" + e.StackTrace);
        }
    }
}
