namespace Gloopa.Engine.Web;

/// <summary>
/// The overall time a request may take, from its start to the last byte of its answer, when its caller sets
/// none. A server that accepts and never answers then costs one connection for this long, not for ever: the
/// request fails through its usual failure path and its connection is closed.
/// </summary>
public static class RequestLimits
{
    /// <summary>
    /// Text answers (backend, identity, ad tags and VAST documents, the connectivity probe): 10 s. They are a few
    /// kilobytes, so a reachable server answers them well within a second, and on a slow mobile link with a DNS
    /// look-up and a TLS handshake in a few seconds. 10 s is also the ad path's own bound on the reward request
    /// and on the start of its media, so neither cuts the other short: a silent ad server fails the ad within
    /// those 10 s either way, and the connectivity check shows the offline cover about 11 s after a server
    /// falls silent (the limit plus its one-second rhythm).
    /// </summary>
    public static readonly TimeSpan Text = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Audio downloads, read whole before they play: 30 s, time for <see cref="BodyLimits.MaxAudioBytes"/> at about
    /// 4.5 Mbit/s. The ad player gives up on its download sooner (its media-start bound) and drops the request,
    /// which closes the connection then; this limit holds for every other caller.
    /// </summary>
    public static readonly TimeSpan Audio = TimeSpan.FromSeconds(30);
}
