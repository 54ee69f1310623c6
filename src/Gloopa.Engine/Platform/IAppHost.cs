namespace Gloopa.Engine.Platform;

/// <summary>What the program around the engine does for it: quitting and opening web addresses.</summary>
public interface IAppHost
{
    void Quit();

    /// <summary>Opens an already checked http or https address in the desktop's browser.</summary>
    void OpenUrl(string url);
}

/// <summary>A host that only remembers what it was asked, for tests and headless runs.</summary>
public sealed class HeadlessAppHost : IAppHost
{
    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
