using System.Collections;
using Gloopa.Engine.UI;

namespace Quillmarsh.Splotchwick;

/// <summary>
/// Gives a button image the colour of the colour manager's sprite every frame, stored as 8 bits per
/// channel. Five seconds of game time after a run starts the copying stops and the button keeps its colour.
/// </summary>
public class UpdateButtonColor : MonoBehaviorHelper
{
    private const float FollowAfterStartSeconds = 5f;

    public UiImage? image;

    protected override void OnEnabled()
    {
        StartRoutine(ChangeColor());
        GameManager.OnGameStarted += OnStarted;
    }

    protected override void OnDisabled() => GameManager.OnGameStarted -= OnStarted;

    /// <summary>Copies the colour every frame until stopped; ends when there is no sprite to read.</summary>
    public IEnumerator ChangeColor()
    {
        while (true)
        {
            var source = colorManager?.sprite;
            if (source is null || source.IsDestroyed || image is null)
            {
                yield break;
            }
            image.Color = Utils.To8BitAndBack(source.Color);
            yield return null;
        }
    }

    public void OnStarted()
    {
        // A listener earlier in the list may have hidden this button already (the menu hides on the start);
        // its copying has then ended with it and there is nothing left to stop.
        if (IsActiveAndEnabled)
        {
            StartRoutine(StopCoroutineWithDelay());
        }
    }

    /// <summary>Ends the copying five seconds of game time from now.</summary>
    public IEnumerator StopCoroutineWithDelay()
    {
        yield return new Gloopa.Engine.Routines.WaitGameSeconds(FollowAfterStartSeconds);
        StopAllRoutines();
    }
}
