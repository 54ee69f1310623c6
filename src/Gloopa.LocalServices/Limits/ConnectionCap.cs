using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Gloopa.LocalServices.Limits;

/// <summary>
/// Caps the connections served at once. A connection over the cap is answered 503 at once and closed, without
/// waiting for its request: every connection holds a file descriptor of the process, and in the game that process
/// also needs descriptors to save the best score and to play the ad, so a flood must not be let in to queue.
/// A client that has already sent its request may see the close before it reads the 503.
/// </summary>
internal sealed class ConnectionCap
{
    private const string RefusalBody = "{\"status\":\"error\",\"message\":\"too many connections\"}";

    private static readonly byte[] Refusal = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\n"
        + "Content-Type: application/json; charset=utf-8\r\n"
        + "Content-Length: " + RefusalBody.Length + "\r\n"
        + "Retry-After: 1\r\n"
        + "Connection: close\r\n\r\n"
        + RefusalBody);

    private readonly int limit;
    private int open;

    public ConnectionCap(int limit)
    {
        this.limit = limit;
    }

    /// <summary>Connections being served now, the refused ones included while their answer is written.</summary>
    public int Open => Volatile.Read(ref open);

    public ConnectionDelegate Wrap(ConnectionDelegate next)
    {
        return async connection =>
        {
            try
            {
                if (Interlocked.Increment(ref open) > limit)
                {
                    await RefuseAsync(connection);
                    return;
                }

                await next(connection);
            }
            finally
            {
                Interlocked.Decrement(ref open);
            }
        };
    }

    private static async Task RefuseAsync(ConnectionContext connection)
    {
        try
        {
            await connection.Transport.Output.WriteAsync(Refusal);
            await connection.Transport.Output.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or InvalidOperationException)
        {
            // The client went away first; there is nobody to tell.
        }
    }
}
