using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Gloopa.LocalServices.Limits;

/// <summary>
/// Caps the connections served at once. A connection over the cap is answered 503 at once and closed, without
/// waiting for its request: every connection holds a file descriptor of the process, and in the game that process
/// also needs descriptors to save the best score and to play the ad, so a flood must not be let in to queue.
/// A client that has already sent its request may see the close before it reads the 503.
/// An instance that other machines reach also caps each client address at a share of the whole, so that one
/// client (opening connections and sending their headers a line at a time, say) cannot fill it for everyone.
/// </summary>
internal sealed class ConnectionCap
{
    private static readonly byte[] Refusal = RefusalOf("too many connections");

    private static readonly byte[] AddressRefusal = RefusalOf("too many connections from this address");

    private readonly int limit;
    private readonly int perAddress;
    private readonly Dictionary<IPAddress, int> openPerAddress = [];
    private int open;

    /// <param name="limit">Connections served at once.</param>
    /// <param name="capAddresses">Whether each client address gets only a quarter of them.</param>
    public ConnectionCap(int limit, bool capAddresses)
    {
        this.limit = limit;
        perAddress = capAddresses ? Math.Max(1, limit / 4) : int.MaxValue;
    }

    /// <summary>Connections being served now, the refused ones included while their answer is written.</summary>
    public int Open => Volatile.Read(ref open);

    public ConnectionDelegate Wrap(ConnectionDelegate next)
    {
        return async connection =>
        {
            var address = perAddress == int.MaxValue ? null : AddressOf(connection);
            try
            {
                var overCap = Interlocked.Increment(ref open) > limit;
                var overShare = address is not null && Enter(address) > perAddress;
                if (overCap || overShare)
                {
                    await RefuseAsync(connection, overCap ? Refusal : AddressRefusal);
                    return;
                }

                await next(connection);
            }
            finally
            {
                Interlocked.Decrement(ref open);
                if (address is not null)
                {
                    Leave(address);
                }
            }
        };
    }

    private static IPAddress? AddressOf(ConnectionContext connection)
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        return address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address;
    }

    private int Enter(IPAddress address)
    {
        lock (openPerAddress)
        {
            openPerAddress.TryGetValue(address, out var count);
            openPerAddress[address] = ++count;
            return count;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (openPerAddress)
        {
            var count = openPerAddress[address] - 1;
            if (count == 0)
            {
                // Gone with its last connection, so a flood from many addresses leaves nothing behind.
                openPerAddress.Remove(address);
            }
            else
            {
                openPerAddress[address] = count;
            }
        }
    }

    private static byte[] RefusalOf(string message)
    {
        var body = "{\"status\":\"error\",\"message\":\"" + message + "\"}";
        return Encoding.ASCII.GetBytes(
            "HTTP/1.1 503 Service Unavailable\r\n"
            + "Content-Type: application/json; charset=utf-8\r\n"
            + "Content-Length: " + body.Length + "\r\n"
            + "Retry-After: 1\r\n"
            + "Connection: close\r\n\r\n"
            + body);
    }

    private static async Task RefuseAsync(ConnectionContext connection, byte[] refusal)
    {
        try
        {
            await connection.Transport.Output.WriteAsync(refusal);
            await connection.Transport.Output.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or InvalidOperationException)
        {
            // The client went away first; there is nobody to tell.
        }
    }
}
