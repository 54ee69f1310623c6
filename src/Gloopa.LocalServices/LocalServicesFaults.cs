namespace Gloopa.LocalServices;

/// <summary>
/// Switches for tests and demos that make the services fail the way real servers do. Every request reads
/// them afresh, so they may be flipped from any thread while the services run.
/// </summary>
public sealed class LocalServicesFaults
{
    private volatile bool probeOffline;
    private volatile bool adNoFill;
    private volatile Func<string, int?>? statusForPath;
    private long delayTicks;

    /// <summary>The connectivity probe answers 503, so the game believes it is offline.</summary>
    public bool ProbeOffline
    {
        get => probeOffline;
        set => probeOffline = value;
    }

    /// <summary>The ad tag endpoint answers a VAST document with no ad in it (no fill).</summary>
    public bool AdNoFill
    {
        get => adNoFill;
        set => adNoFill = value;
    }

    /// <summary>
    /// Given a request path, the status code to answer instead of serving it, or null to serve it normally.
    /// Nothing is stored for a request answered this way.
    /// </summary>
    public Func<string, int?>? StatusForPath
    {
        get => statusForPath;
        set => statusForPath = value;
    }

    /// <summary>Extra wait before every answer, to imitate a slow network.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref delayTicks));
        set => Interlocked.Exchange(ref delayTicks, value.Ticks);
    }
}
