using System.Net;
using System.Net.Sockets;

namespace Gloopa.Engine.Tests;

/// <summary>
/// A TCP listener on 127.0.0.1 that accepts every connection, reads what the client sends and never answers.
/// It counts the connections it holds that the client has not closed yet.
/// </summary>
internal sealed class WebSilentServerForTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _sockets = new();
    private int _open;
    private int _accepted;

    public WebSilentServerForTests()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Connections accepted and not closed by the client.</summary>
    public int Open => Volatile.Read(ref _open);

    public int Accepted => Volatile.Read(ref _accepted);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_sockets)
            {
                _sockets.Add(socket);
            }
            Interlocked.Increment(ref _accepted);
            Interlocked.Increment(ref _open);
            _ = DrainAsync(socket);
        }
    }

    /// <summary>Reads and drops the request; the read that returns nothing is the client closing.</summary>
    private async Task DrainAsync(Socket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // A reset is a close too.
        }
        Interlocked.Decrement(ref _open);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sockets)
        {
            foreach (var socket in _sockets)
            {
                socket.Dispose();
            }
        }
    }
}
