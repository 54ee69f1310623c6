using Gloopa.Engine.Core;
using Quillmarsh.Splotchwick;

namespace Gloopa.Game.Scene;

/// <summary>
/// Hides its object when a run starts: the waiting-state menu, whose start control must be out of reach
/// during a run (it re-arms 2 s after a start). The scene reload brings the menu back.
/// </summary>
public sealed class HideOnGameStarted : Component
{
    protected override void OnEnabled() => GameManager.OnGameStarted += Hide;

    protected override void OnDisabled() => GameManager.OnGameStarted -= Hide;

    private void Hide() => SceneObject.SetActive(false);
}
