using System.Globalization;
using System.Text.RegularExpressions;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Korbex.Vantrel;

/// <summary>
/// The leaderboard gate: after a new best score on the device it fetches the online list and, when the best
/// score beats the list's lowest row, opens the name-entry panel; a cleaned name of two or more characters
/// is uploaded with the score and remembered. A long-lived single instance.
/// </summary>
public sealed partial class CheckScoreEligibility : Component
{
    /// <summary>Settings-store key of the last uploaded player name.</summary>
    public const string SavedNameKey = "savedname";

    /// <summary>The list panel's object; the leaderboard button opens it through <see cref="instance"/>.</summary>
    public SceneObject PanelLeaderboard = null!;

    /// <summary>The name-entry panel.</summary>
    public SceneObject EnterName = null!;

    /// <summary>Where the player types the name.</summary>
    public UiInputField nameinput = null!;

    /// <summary>Run the eligibility check each time the gate is enabled.</summary>
    public bool CheckOnLoad;

    /// <summary>The event the gate hands to the list load; its listener is <see cref="CheckEligibility"/>.</summary>
    public static MyEvent OnListFetched = new();

    public static CheckScoreEligibility? instance;

    private int maxfinished;

    /// <summary>The best score read by the last eligibility check; the score an upload sends.</summary>
    internal int MaxFinished => maxfinished;

    protected override void OnCreated()
    {
        ClaimSingleInstance(ref instance);
    }

    protected override void OnEnabled()
    {
        OnListFetched.AddListener(CheckEligibility);
        var saved = Runtime.Settings.GetText(SavedNameKey);
        if (saved.Length > 0)
        {
            nameinput.Text = saved;
        }
        if (CheckOnLoad)
        {
            NowCheck();
        }
    }

    protected override void OnDisabled()
    {
        OnListFetched.RemoveListener(CheckEligibility);
    }

    /// <summary>Fetches the online list; the answer reaches <see cref="CheckEligibility"/>.</summary>
    public void NowCheck()
    {
        Runtime.Log.Info("checking score eligibility");
        API_Manager.LoadTopScoreList(OnListFetched);
    }

    /// <summary>
    /// Opens the name-entry panel when the device's best score (at least 1) is above the lowest row of the
    /// list (0 for an empty list). A failed load (null) changes nothing.
    /// </summary>
    public void CheckEligibility(object? lst)
    {
        if (lst is null)
        {
            return;
        }
        if (lst is not Score[] scores)
        {
            // Worded so that it never reads as the check's own start line.
            Runtime.Log.Error("leaderboard gate: expected a score list, got " + lst.GetType().Name);
            return;
        }
        var lowest = 0;
        for (var i = 0; i < scores.Length; i++)
        {
            if (i == 0 || scores[i].score < lowest)
            {
                lowest = scores[i].score;
            }
        }
        maxfinished = ScoreManager.GetBestScore();
        Runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "maxfinished levels: {0}", maxfinished));
        if (maxfinished >= 1 && lowest < maxfinished)
        {
            EnterName.SetActive(true);
        }
    }

    /// <summary>
    /// Cleans the typed name to letters A-Z and a-z, digits and blanks (the field shows the result); a name of
    /// two or more characters is uploaded with the best score, saved, and the panel closes.
    /// </summary>
    public void UploadScore()
    {
        var cleaned = NotAllowed().Replace(nameinput.Text, string.Empty);
        nameinput.Text = cleaned;
        if (cleaned.Length == 0)
        {
            return;
        }
        if (cleaned.Length >= 2)
        {
            API_Manager.UploadScore(cleaned, maxfinished);
            Runtime.Settings.SetText(SavedNameKey, cleaned);
            Runtime.Settings.Save();
            EnterName.SetActive(false);
        }
    }

    [GeneratedRegex("[^a-zA-Z0-9 ]")]
    private static partial Regex NotAllowed();

    /// <summary>Forgets the live gate and the event's listeners, as in a fresh process. For tests only.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        OnListFetched = new MyEvent();
    }
}
