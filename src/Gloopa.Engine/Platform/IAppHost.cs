namespace Gloopa.Engine.Platform;

/// <summary>What the program around the engine does for it: quitting and opening web addresses.</summary>
public interface IAppHost
{
    void Quit();

    /// <summary>Opens an already checked http or https address in the desktop's browser.</summary>
    void OpenUrl(string url);
}
