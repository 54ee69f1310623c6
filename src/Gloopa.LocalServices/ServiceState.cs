using System.Collections.Concurrent;
using Gloopa.LocalServices.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices;

/// <summary>What the endpoints share: settings, stores, the services' own address and recent ad requests.</summary>
internal sealed class ServiceState
{
    private const int KeptAdRequests = 200;

    private readonly ConcurrentQueue<AdTagRequest> adRequests = new();
    private volatile string baseUrl = string.Empty;

    public ServiceState(LocalServicesOptions options, ServicesDatabase database, string mediaDirectory, ILogger logger)
    {
        Options = options;
        Database = database;
        Scores = new ScoreStore(database);
        Devices = new DeviceStore(database);
        MediaDirectory = mediaDirectory;
        Logger = logger;
    }

    public LocalServicesOptions Options { get; }

    public ServicesDatabase Database { get; }

    public ScoreStore Scores { get; }

    public DeviceStore Devices { get; }

    public string MediaDirectory { get; }

    public ILogger Logger { get; }

    /// <summary>Known only once Kestrel has bound its port; set before the host is handed out.</summary>
    public string BaseUrl
    {
        get => baseUrl;
        set => baseUrl = value;
    }

    /// <summary>
    /// The address for URLs handed out in an answer. A request that slips in between binding and the moment
    /// the bound port is recorded gets the address it came in on.
    /// </summary>
    public string BaseUrlFor(HttpContext context)
    {
        var known = baseUrl;
        return known.Length > 0 ? known : "http://" + context.Connection.LocalIpAddress + ":" + context.Connection.LocalPort;
    }

    public void RecordAdRequest(AdTagRequest request)
    {
        adRequests.Enqueue(request);
        while (adRequests.Count > KeptAdRequests && adRequests.TryDequeue(out _))
        {
        }
    }

    public IReadOnlyList<AdTagRequest> AdRequests => adRequests.ToArray();
}
