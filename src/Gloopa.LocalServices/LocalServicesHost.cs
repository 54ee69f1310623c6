using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloopa.LocalServices.Endpoints;
using Gloopa.LocalServices.Limits;
using Gloopa.LocalServices.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices;

/// <summary>
/// The maker's game backend, device-identity service, ad server, ad media and connectivity probe, all on one
/// local address. Start it, point every service address of the game at <see cref="BaseUrl"/>, dispose it to stop.
/// </summary>
public sealed class LocalServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServiceState state;
    private readonly ConnectionCap connections;
    private int stopped;

    private LocalServicesHost(WebApplication app, ServiceState state, ConnectionCap connections, IReadOnlyList<string> listening)
    {
        this.app = app;
        this.state = state;
        this.connections = connections;
        BaseUrl = state.BaseUrl;
        ListeningAddresses = listening;
    }

    /// <summary>http://ADDRESS:PORT with the port actually bound, no trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Base address of the game backend (production, topscore and score/save paths).</summary>
    public string BackendUrl => BaseUrl;

    /// <summary>Base address of the device-identity service (ipAddress and store-device-id paths).</summary>
    public string IdentityUrl => BaseUrl;

    /// <summary>The connectivity probe; answers 204.</summary>
    public string ProbeUrl => ProbeUrlOf(BaseUrl);

    /// <summary>The connectivity probe of the services at <paramref name="baseUrl"/>.</summary>
    public static string ProbeUrlOf(string baseUrl) => baseUrl + ProbeEndpoints.Path;

    /// <summary>The base address the services will have on <paramref name="socket"/> (bound, see <see cref="LocalServicesOptions.ListenSocket"/>).</summary>
    public static string BaseUrlOf(Socket socket)
    {
        var bound = (IPEndPoint)(socket.LocalEndPoint ?? throw new ArgumentException("the socket is not bound", nameof(socket)));
        return BaseUrlOf(bound.Address, bound.Port);
    }

    /// <summary>The addresses Kestrel listens on, as it reports them (http://0.0.0.0:PORT for all interfaces).</summary>
    public IReadOnlyList<string> ListeningAddresses { get; }

    /// <summary>The SQLite file, or empty when the data are on a PostgreSQL server.</summary>
    public string DatabasePath => state.Database.FilePath;

    /// <summary>Where the data are kept, for a banner; names no password.</summary>
    public string DatabaseDescription => state.Database.Description;

    /// <summary>Connections open now, counting those being refused over the cap.</summary>
    public int OpenConnections => connections.Open;

    /// <summary>The fault switches given in the options; change them at any time.</summary>
    public LocalServicesFaults Faults => state.Options.Faults;

    /// <summary>The latest ad tag requests (up to 200), oldest first, with the values filled into their macros.</summary>
    public IReadOnlyList<AdTagRequest> AdTagRequests => state.AdRequests;

    internal ScoreStore Scores => state.Scores;

    internal ServicesDatabase Database => state.Database;

    internal DeviceStore Devices => state.Devices;

    /// <summary>The tag URL for one kind of ad, macros still in it, as the global data hands it out.</summary>
    public string AdTagUrl(AdMediaKind kind)
    {
        return Layout.AdTagUrls.For(BaseUrl, Layout.AdTagUrls.MediaValue(kind));
    }

    /// <summary>Opens the database and starts listening; returns once requests are being served.</summary>
    /// <exception cref="ArgumentException">An option is out of range.</exception>
    /// <exception cref="IOException">The port is taken, the address is not this machine's, or the database cannot be opened for writing (one line).</exception>
    public static async Task<LocalServicesHost> StartAsync(LocalServicesOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            Check(options);
        }
        catch
        {
            options.ListenSocket?.Dispose();
            throw;
        }

        // The empty builder reads no appsettings.json and no ASPNETCORE_ variables: inside the game's folder and
        // process those belong to the game, and must not add endpoints or change levels here.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LocalServicesHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddProvider(options.LoggerProvider ?? new OneLineConsoleLogger());

        // Kestrel and the host log their own failure to start (a taken port) before they throw it; the caller
        // reports that failure itself, in one line.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", level => level >= options.MinimumLogLevel && level < LogLevel.Critical);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", level => level >= options.MinimumLogLevel && level < LogLevel.Error);
        UploadRateLimit.Add(builder.Services, options.ScoreUploadsPerMinute);
        // On loopback every client is this machine (the game, or a proxy in front of the services): no address
        // to tell players apart by.
        var connections = new ConnectionCap(options.MaxConnections, capAddresses: !IPAddress.IsLoopback(ListenAddress(options)));

        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var endPoint = (IPEndPoint?)options.ListenSocket?.LocalEndPoint ?? new IPEndPoint(options.BindAddress, options.Port);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = RequestGuard.MaxBodyBytes;

            // A connection holds its place under the cap while it idles, so idle ones are let go sooner than
            // Kestrel's defaults (130 s kept alive, 30 s to send the headers); the game's requests take milliseconds.
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Listen(endPoint, listen =>
            {
                // The game speaks HTTP/1.1; HTTP/2 would carry a hundred requests on each capped connection.
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(connections.Wrap);
            });
        });

        if (options.ListenSocket is { } socket)
        {
            // Kestrel asks its transport for the bound socket; it gets the one handed in, and owns it from then on.
            builder.Services.Configure<SocketTransportOptions>(transport => transport.CreateBoundListenSocket = _ => socket);
        }

        var app = builder.Build();
        ServicesDatabase? database = null;
        try
        {
            var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Gloopa.LocalServices");
            database = await ServicesDatabase.OpenAsync(options, logger, cancellationToken);
            var state = Prepare(app, options, database, logger);

            // With a socket handed in, requests may be waiting for the first answer: the address they came to is
            // in the state before any is served.
            if (options.ListenSocket is { } bound)
            {
                state.BaseUrl = BaseUrlOf(bound);
            }

            await ListenAsync(app, endPoint, cancellationToken);
            var listening = ListeningAddressesOf(app);
            state.BaseUrl = BoundBaseUrl(listening, ListenAddress(options));
            return new LocalServicesHost(app, state, connections, listening);
        }
        catch
        {
            await app.DisposeAsync();
            if (database is not null)
            {
                await database.DisposeAsync();
            }

            // Connections waiting in its backlog are refused now, instead of waiting for an answer that never comes.
            options.ListenSocket?.Dispose();
            throw;
        }
    }

    /// <summary>Stops listening and lets requests in flight finish (for at most two seconds).</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
            await state.Database.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
    }

    private static void Check(LocalServicesOptions options)
    {
        if (string.IsNullOrWhiteSpace(options.DataDirectory) && string.IsNullOrWhiteSpace(options.Database))
        {
            throw new ArgumentException("a data folder or a database is required", nameof(options));
        }

        if (options.ListenSocket is { LocalEndPoint: not IPEndPoint })
        {
            throw new ArgumentException("the socket handed in is not bound to an IP address", nameof(options));
        }

        var address = ListenAddress(options);
        if (!IPAddress.IsLoopback(address) && !options.AllowPublic)
        {
            throw new ArgumentException($"listening on {address} reaches beyond this machine and the services have no login; "
                + "set AllowPublic to do it anyway", nameof(options));
        }

        if (options.MaxConnections < 1)
        {
            throw new ArgumentException("at least one connection must be allowed", nameof(options));
        }

        if (options.ScoreUploadsPerMinute < 0)
        {
            throw new ArgumentException("the upload rate cannot be negative", nameof(options));
        }

        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentException($"port {options.Port} is out of range", nameof(options));
        }

        if (options.FlagAdVolume is < 0 or > 9)
        {
            throw new ArgumentException("flag_ad_volume is one decimal digit", nameof(options));
        }

        // The game cuts its address out of the text after the first ":" and takes a media URL from the last "["
        // before it, so an IPv6 address (with its colons and brackets) cannot reach it intact.
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new ArgumentException("the services listen on an IPv4 address only", nameof(options));
        }

        if (string.IsNullOrEmpty(options.GameId) || options.GameId.Contains('/'))
        {
            throw new ArgumentException("the game id must be a single path segment", nameof(options));
        }
    }

    private static async Task ListenAsync(WebApplication app, IPEndPoint endPoint, CancellationToken cancellationToken)
    {
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (SocketException e)
        {
            // Kestrel reports a taken port as an IOException but an address this machine does not have (a LAN
            // address given up after a move) as the socket's own error.
            throw new IOException($"cannot listen on {endPoint}: {e.Message}", e);
        }
    }

    private static IPAddress ListenAddress(LocalServicesOptions options) =>
        (options.ListenSocket?.LocalEndPoint as IPEndPoint)?.Address ?? options.BindAddress;

    private static ServiceState Prepare(WebApplication app, LocalServicesOptions options, ServicesDatabase database, ILogger logger)
    {
        var mediaDirectory = options.MediaDirectory ?? Path.Combine(AppContext.BaseDirectory, "media");
        WarnAboutMissingMedia(mediaDirectory, logger);

        var state = new ServiceState(options, database, mediaDirectory, logger);
        app.Use((context, next) => RequestGuard.InvokeAsync(context, next, logger));
        app.Use((context, next) => ApplyFaultsAsync(context, next, options.Faults));
        app.UseRateLimiter();
        IdentityEndpoints.Map(app, state);
        BackendEndpoints.Map(app, state);
        AdEndpoints.Map(app, state);
        MediaEndpoints.Map(app, state);
        ProbeEndpoints.Map(app, state);
        return state;
    }

    private static async Task ApplyFaultsAsync(HttpContext context, RequestDelegate next, LocalServicesFaults faults)
    {
        var delay = faults.Delay;
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, context.RequestAborted);
        }

        var status = faults.StatusForPath?.Invoke(context.Request.Path.Value ?? string.Empty);
        if (status is int code)
        {
            context.Response.StatusCode = code;
            return;
        }

        await next(context);
    }

    private static IReadOnlyList<string> ListeningAddressesOf(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        return addresses.Length > 0 ? addresses : throw new InvalidOperationException("the server reported no bound address");
    }

    private static string BoundBaseUrl(IReadOnlyList<string> listening, IPAddress bindAddress)
    {
        return BaseUrlOf(bindAddress, new Uri(listening[0]).Port);
    }

    private static string BaseUrlOf(IPAddress bindAddress, int port)
    {
        // A wildcard address is reachable through loopback; that is the address handed out in tag and media URLs.
        var host = bindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : bindAddress;
        return "http://" + host + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    private static void WarnAboutMissingMedia(string mediaDirectory, ILogger logger)
    {
        foreach (var name in MediaEndpoints.FileNames)
        {
            if (!File.Exists(Path.Combine(mediaDirectory, name)))
            {
                logger.LogWarning("local services: ad media {Path} is missing; ads will fail to play",
                    Path.Combine(mediaDirectory, name));
            }
        }
    }
}
