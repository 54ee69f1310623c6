namespace Gloopa.Engine.Web;

/// <summary>
/// The thread-pool work of one send of a web request, kept on the request and filled again for its next send,
/// so queueing it allocates nothing on the main thread. The worker copies what it needs before it starts.
/// </summary>
internal sealed class WebSend : IThreadPoolWorkItem
{
    private readonly WebRequest _request;
    private WebClient _client = null!;
    private Uri _uri = null!;
    private WebRequestKind _kind;
    private TimeSpan? _timeout;
    private CancellationToken _dropped;
    private Core.MainThreadQueue _queue = null!;

    public WebSend(WebRequest request)
    {
        _request = request;
    }

    public void Set(WebClient client, Uri uri, WebRequestKind kind, TimeSpan? timeout, CancellationToken dropped, Core.MainThreadQueue queue)
    {
        _client = client;
        _uri = uri;
        _kind = kind;
        _timeout = timeout;
        _dropped = dropped;
        _queue = queue;
    }

    public void Execute() => _ = WebClient.RunAsync(_client, _request, _uri, _kind, _timeout, _dropped, _queue);
}
