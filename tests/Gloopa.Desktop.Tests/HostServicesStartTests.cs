using System.Net;
using System.Net.Sockets;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Hosting;
using Gloopa.Engine.Diagnostics;
using Gloopa.LocalServices;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The services started on a port bound before them: the game knows the address at once, a request made before
/// they answer is served once they do, and one made to services that fail to start fails instead of hanging.
/// </summary>
public class HostServicesStartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task ARequestMadeBeforeTheServicesAnswerIsServedOnceTheyDo()
    {
        using var folder = new HostTestFolder();
        var socket = BoundSocket();
        var baseUrl = LocalServicesHost.BaseUrlOf(socket);
        using var http = new HttpClient { Timeout = Patience };

        var early = http.GetAsync(LocalServicesHost.ProbeUrlOf(baseUrl));
        // Connected and waiting in the backlog: nothing answers yet.
        await Task.Delay(300);
        Assert.False(early.IsCompleted, "something answered before the services started");

        await using var services = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = Path.Combine(folder.Path, EmbeddedServices.FolderName),
            ListenSocket = socket,
        });

        Assert.Equal(baseUrl, services.BaseUrl);
        Assert.Equal(HttpStatusCode.NoContent, (await early).StatusCode);
        // The address handed out in the global data is the one the game was given before the start.
        var data = await http.GetStringAsync(baseUrl + "/video_games/production/23");
        Assert.Contains(baseUrl + "/ads/vast", data, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARequestWaitingForServicesThatFailToStartFailsAndTheGameIsPointedAway()
    {
        using var folder = new HostTestFolder();
        // A file where the services' folder should be: the database cannot be made.
        File.WriteAllText(Path.Combine(folder.Path, EmbeddedServices.FolderName), "in the way");
        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path }, _ => null);
        var defaults = plan.Config.BackendBaseUrl;
        using var log = new EngineLog(null, console: false);
        using var http = new HttpClient { Timeout = Patience };

        var services = EmbeddedServices.Begin(folder.Path);
        services.Failed = plan.DropEmbedded;
        plan.UseEmbedded(services.BaseUrl, services.ProbeUrl);
        Assert.Equal(services.BaseUrl, plan.Config.BackendBaseUrl);
        var early = http.GetAsync(services.ProbeUrl);

        // The connection waiting in the backlog is reset when the socket closes. The client reports that as a
        // failed request, or, when the reset lands between its connect and its look at the peer's address, as the
        // socket's own error; a timeout would mean the request hung.
        var refused = await Record.ExceptionAsync(() => early);
        Assert.True(refused is HttpRequestException or SocketException, $"the waiting request ended with {refused?.GetType().Name ?? "an answer"}");
        Assert.True(SpinWait.SpinUntil(() => services.Settled, Patience), "the start never ended");
        services.Poll(log);
        services.Poll(log);

        Assert.Null(services.Running);
        var failed = Assert.Single(log.Recent, l => l.Text.Contains("could not start", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, failed.Level);
        Assert.Equal(defaults, plan.Config.BackendBaseUrl);
        Assert.Equal(defaults, plan.Config.IdentityBaseUrl);
        // Stopping services that never ran is a no-op, not a fault.
        await services.BeginStop().WaitAsync(Patience);
    }

    [Fact]
    public async Task TheServicesStartedByTheProgramAnswerOnTheAddressKnownBeforehandAndStopOnce()
    {
        using var folder = new HostTestFolder();
        using var log = new EngineLog(null, console: false);
        using var http = new HttpClient { Timeout = Patience };

        var services = EmbeddedServices.Begin(folder.Path);
        var ip = await http.GetStringAsync(services.BaseUrl + "/ipAddress");
        Assert.True(SpinWait.SpinUntil(() => services.Settled, Patience), "the start never ended");
        services.Poll(log);

        Assert.Equal("{\"ip\":\"127.0.0.1\"}", ip);
        Assert.Contains(log.Recent, l => l.Text == "services: local services on " + services.BaseUrl);
        await services.BeginStop().WaitAsync(Patience);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(services.ProbeUrl));
    }

    [Fact]
    public async Task AHandedInSocketOffLoopbackIsRefusedAndClosed()
    {
        using var folder = new HostTestFolder();
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));

        var e = await Assert.ThrowsAnyAsync<ArgumentException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = folder.Path, ListenSocket = socket }));

        Assert.Contains("reaches beyond this machine", e.Message, StringComparison.Ordinal);
        Assert.Throws<ObjectDisposedException>(() => socket.Listen());
    }

    private static Socket BoundSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Listen(16);
        return socket;
    }
}
