namespace Gloopa.Engine.Platform;

/// <summary>A host that only remembers what it was asked, for tests and headless runs.</summary>
public sealed class HeadlessAppHost : IAppHost
{
    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
