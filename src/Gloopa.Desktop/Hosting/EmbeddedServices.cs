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
    /// Binds a free loopback port and starts the services on it, both on a worker, so that nothing of the
    /// services (not even loading their libraries) costs the main thread time. The address is known as soon as
    /// the port is bound, long before the services answer; requests made before they do wait in the socket's
    /// backlog until they are served.
    /// </summary>
    public static ServicesStart Begin(string dataFolder)
    {
        var address = new TaskCompletionSource<(string BaseUrl, string ProbeUrl)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var starting = Task.Run(() =>
        {
            Socket socket;
            try
            {
                socket = BindLoopback();
            }
            catch (Exception e)
            {
                address.SetException(e);
                throw;
            }
            var baseUrl = LocalServicesHost.BaseUrlOf(socket);
            address.SetResult((baseUrl, LocalServicesHost.ProbeUrlOf(baseUrl)));
            return StartAsync(dataFolder, socket);
        });
        return new ServicesStart(address.Task, starting);
    }

    private static Socket BindLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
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
