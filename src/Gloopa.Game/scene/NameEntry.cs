using Gloopa.Engine.Core;
using Gloopa.Engine.UI;
using Korbex.Vantrel;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// The name-entry panel: when it appears it shows the score it is about and typing goes to the name field at
/// once. A name the gate refuses (one character, or nothing left once cleaned) keeps the panel open; the
/// typing then stays in the field, and the hint says what a name needs.
/// </summary>
public sealed class NameEntry : Component
{
    public const string Hint = "your name for the online top scores";

    public const string RefusedHint = "2 or more letters, digits or blanks";

    public UiText? Score;

    public UiText? HintText;

    public UiInputField? Field;

    public CheckScoreEligibility? Gate;

    /// <summary>SUBMIT and Enter in the field: the gate cleans and uploads the name, or keeps the panel.</summary>
    public void Submit()
    {
        Gate?.UploadScore();
        if (!SceneObject.ActiveSelf)
        {
            return;
        }
        if (HintText is not null)
        {
            HintText.Text = RefusedHint;
        }
        // Enter, or the press of SUBMIT, took the typing from the field; the player goes on typing the name.
        if (Field is not null)
        {
            Field.IsFocused = true;
        }
    }

    protected override void OnEnabled()
    {
        if (Score is not null)
        {
            Score.Text = "your score: " + ScoreManager.GetBestScore();
        }
        if (HintText is not null)
        {
            HintText.Text = Hint;
        }
        if (Field is not null)
        {
            Field.IsFocused = true;
        }
    }
}
