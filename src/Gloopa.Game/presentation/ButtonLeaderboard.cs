using Gloopa.Engine.Core;
using Korbex.Vantrel;

namespace Quillmarsh.Splotchwick;

/// <summary>The leaderboard button, which opens the list panel of the leaderboard gate, and the quit control.</summary>
public class ButtonLeaderboard : Component
{
    public void OnClicked()
    {
        Runtime.Log.Info("leaderboard clicked");
        // Without a gate or its panel the click is only logged.
        var panel = CheckScoreEligibility.instance?.PanelLeaderboard;
        if (panel is not null && !panel.IsDestroyed)
        {
            panel.SetActive(true);
        }
    }

    /// <summary>Ends the application.</summary>
    public void QuitGame() => Runtime.App.Quit();
}
