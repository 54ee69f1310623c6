using System.Data;
using System.Data.Common;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Gloopa.LocalServices.Storage;

/// <summary>
/// The connections a PostgreSQL server has room for, as one instance learns it. Npgsql makes requests wait only
/// when its own pool is full; below that it opens a new connection, and a server with no room left (max_connections
/// reached by the pools of several instances together, or a limit on the account or the database) refuses it
/// with 53300. Nothing has been sent then, so the request waits here instead: each refusal takes one place away,
/// so that requests queue, in order, for the connections this instance already has, and each connection given
/// back serves the next one. One place taken away is put back every <see cref="RetryInterval"/>, so the server
/// is tried again at that pace, never by all waiting requests at once (each try costs it a login).
/// </summary>
internal sealed class ConnectionRoom : IDisposable
{
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(100);

    private readonly SemaphoreSlim places;
    private readonly TimeSpan timeout;
    private readonly ILogger logger;
    private readonly Lock takenAwayLock = new();
    private readonly Timer putBack;
    private int takenAway;

    /// <param name="size">The pool's size, so a server with room never makes a request wait here.</param>
    /// <param name="timeout">How long a request waits for a place: the connection string's Timeout.</param>
    /// <param name="logger">Told once each time the server runs out of room, which the operator may want to raise.</param>
    public ConnectionRoom(int size, TimeSpan timeout, ILogger logger)
    {
        places = new SemaphoreSlim(size, size);
        this.timeout = timeout;
        this.logger = logger;
        putBack = new Timer(_ => PutOneBack());
    }

    /// <summary>Opens <paramref name="connection"/>; its place is given back when it closes.</summary>
    /// <exception cref="NpgsqlException">No room on the server within the timeout.</exception>
    public async Task OpenAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            if (!await places.WaitAsync(Remaining(started), cancellationToken))
            {
                throw new NpgsqlException($"the server had no room for another connection within {timeout.TotalSeconds:0} s",
                    new TimeoutException());
            }

            try
            {
                await connection.OpenAsync(cancellationToken);
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.TooManyConnections)
            {
                // The place is not given back: the server has room for what this instance holds, not more.
                TakeAway(e);
                continue;
            }
            catch
            {
                places.Release();
                throw;
            }

            var released = 0;
            connection.StateChange += (_, change) =>
            {
                if (change.CurrentState != ConnectionState.Open && Interlocked.Exchange(ref released, 1) == 0)
                {
                    places.Release();
                }
            };
            return;
        }
    }

    public void Dispose()
    {
        putBack.Dispose();
    }

    private TimeSpan Remaining(long started)
    {
        if (timeout == Timeout.InfiniteTimeSpan)
        {
            return Timeout.InfiniteTimeSpan;
        }

        var left = timeout - Stopwatch.GetElapsedTime(started);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    private void TakeAway(PostgresException refusal)
    {
        lock (takenAwayLock)
        {
            if (++takenAway != 1)
            {
                return;
            }

            putBack.Change(RetryInterval, RetryInterval);
        }

        logger.LogWarning("local services: the PostgreSQL server has no room for another connection ({Message}); "
            + "requests wait for the connections this instance holds (raise max_connections or lower Maximum Pool Size)",
            refusal.MessageText);
    }

    private void PutOneBack()
    {
        lock (takenAwayLock)
        {
            if (takenAway == 0)
            {
                return;
            }

            if (--takenAway == 0)
            {
                putBack.Change(Timeout.Infinite, Timeout.Infinite);
            }
        }

        places.Release();
    }
}
