using System.Net;
using System.Net.Sockets;
using Gloopa.LocalServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>The local services run inside the game's process, on a free loopback port, with their data in the data folder.</summary>
internal static class EmbeddedServices
{
    public const string FolderName = "local-services";

    /// <summary>Starts the services; the task fails with an IOException when they cannot start.</summary>
    public static Task<LocalServicesHost> StartAsync(string dataFolder) => StartAsync(dataFolder, null);

    /// <summary>
    /// Binds a free loopback port now and starts the services on it on a worker: the address is known at once,
    /// and requests made before the services answer wait in the socket's backlog until they do.
    /// </summary>
    /// <exception cref="SocketException">No loopback port could be bound.</exception>
    public static ServicesStart Begin(string dataFolder)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var baseUrl = LocalServicesHost.BaseUrlOf(socket);
        return new ServicesStart(baseUrl, LocalServicesHost.ProbeUrlOf(baseUrl), Task.Run(() => StartAsync(dataFolder, socket)));
    }

    private static Task<LocalServicesHost> StartAsync(string dataFolder, Socket? socket) =>
        LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = Path.Combine(dataFolder, FolderName),
            Port = 0,
            ListenSocket = socket,

            // The game makes a few requests at a time; the cap keeps a local flood of connections from using up the
            // file descriptors the game needs to save and to play the ad.
            MaxConnections = 64,
        });
}
