using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>The waiting menu's "last: N" beside the best score: the score of the run before, hidden until a run has been played.</summary>
public sealed class LastScoreText : Component
{
    protected override void OnCreated()
    {
        var text = GetComponent<UiText>();
        if (text is null)
        {
            return;
        }
        var played = Runtime.Settings.HasKey(ScoreManager.LastScoreKey);
        text.Text = played ? "last: " + ScoreManager.GetLastScore() : string.Empty;
    }
}
