namespace Gloopa.Engine.Platform;

/// <summary>Application-level operations: quit, open a web address, and whether the game is playing.</summary>
public sealed class AppServices
{
    private readonly GameRuntime _runtime;

    internal AppServices(GameRuntime runtime, IAppHost host)
    {
        _runtime = runtime;
        Host = host;
    }

    public IAppHost Host { get; }

    /// <summary>Always true in a running game (there is no editor mode here).</summary>
    public bool IsPlaying => true;

    public bool QuitRequested { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        Host.Quit();
    }

    /// <summary>Opens an http or https address through the host; anything else is refused with an error log line.</summary>
    public bool OpenUrl(string url)
    {
        if (!WebAddress.TryParseHttp(url, out var uri))
        {
            _runtime.Log.Error($"open address refused, not an http or https address: {url}");
            return false;
        }
        Host.OpenUrl(uri.AbsoluteUri);
        return true;
    }
}
