using System.Numerics;
using Gloopa.Engine.Core;
using Gloopa.Engine.UI;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// A continue popup that bounces in from nothing. The revive path does not use it and nothing in the game
/// opens it; opening it answers its caller with yes at once.
/// </summary>
public class PopupContinue : Component
{
    public UiImage imageFillAmount = null!;

    public UiButton button = null!;

    public Transform toBounce = null!;

    private bool onClikedYes;

    /// <summary>Whether yes has been chosen since the popup was last opened.</summary>
    public bool ClickedYes => onClikedYes;

    protected override void OnCreated()
    {
        toBounce.LocalScale = new Vector3(0f, 0f, 1f);
        onClikedYes = false;
        button.Interactable = false;
    }

    /// <summary>Puts the popup back to its closed look and, when a callback is given, answers it with true.</summary>
    public void OpenPopupContinue(Action<bool>? success)
    {
        onClikedYes = false;
        toBounce.LocalScale = new Vector3(0f, 0f, 1f);
        button.Interactable = false;
        success?.Invoke(true);
    }

    public void OnClickedYes()
    {
    }
}
