using Gloopa.Engine.Core;

namespace Quillmarsh.Splotchwick;

/// <summary>The restart button: reloads the active scene.</summary>
public class BtnRestart : Component
{
    public void OnClicked() => Utils.ReloadScene();
}
