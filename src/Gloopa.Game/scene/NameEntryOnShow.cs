using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>When the name-entry panel appears: it shows the score it is about, and typing goes to the name field at once.</summary>
public sealed class NameEntryOnShow : Component
{
    public UiText? Score;

    public UiInputField? Field;

    protected override void OnEnabled()
    {
        if (Score is not null)
        {
            Score.Text = "your score: " + ScoreManager.GetBestScore();
        }
        if (Field is not null)
        {
            Field.IsFocused = true;
        }
    }
}
