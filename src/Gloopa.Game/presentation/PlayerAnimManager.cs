using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>Player-side hook on the start of a run; it holds the player's animator and does nothing yet.</summary>
public class PlayerAnimManager : Component
{
    /// <summary>The player's animator, set in the scene; nothing reads it.</summary>
    public Component? anim;

    protected override void OnEnabled() => GameManager.OnGameStarted += StartAnim;

    protected override void OnDisabled() => GameManager.OnGameStarted -= StartAnim;

    public void StartAnim()
    {
    }
}
