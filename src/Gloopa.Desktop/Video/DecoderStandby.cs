using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Gloopa.Desktop.Video;

/// <summary>
/// An ffmpeg process started before the next ad is asked for, so the ad does not wait for ffmpeg to load (about a
/// tenth of a second on a desktop, most of it the dynamic linker binding ffmpeg's libraries). It runs the full
/// decoding command line with a loopback address of its own as the input. The request for that address is
/// answered with a redirect whose Location header is held back, header lines sent meanwhile keeping ffmpeg's read
/// time-out from firing, until the media's address is known. From then on ffmpeg reads the media as one started
/// for it would: the container is still forced, the protocol whitelist and the time-out still apply, and it
/// reports the media's length the same way.
/// </summary>
internal sealed class DecoderStandby : IDisposable
{
    /// <summary>A standby not waiting at its address this long after it was started is taken to be stuck.</summary>
    private static readonly TimeSpan ReadyPatience = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan RequestPatience = TimeSpan.FromSeconds(5);

    private static readonly HashSet<DecoderStandby> All = new();
    private static bool _allStopped;

    private readonly FfmpegOptions _options;
    private readonly Action<string>? _log;
    private readonly TimeSpan _delay;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _addressGiven = new();
    private readonly ManualResetEventSlim _settled = new();
    private readonly string _token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private string? _address;
    private string _ownUrl = string.Empty;
    private MediaProcess? _process;
    private long _startedTicks;
    private volatile bool _waiting;
    private volatile bool _sent;
    private string _why = "the waiting decoder did not take the address";
    private Socket? _connection;
    private volatile Action<string>? _lines;
    private bool _handedOver;
    private bool _disposed;

    private DecoderStandby(FfmpegOptions options, Action<string>? log, TimeSpan delay)
    {
        _options = options;
        _log = log;
        _delay = delay;
    }

    /// <summary>True once ffmpeg is loaded and waiting at its address for the media's.</summary>
    public bool IsWaiting => _waiting && !_disposed;

    /// <summary>The process id of the waiting ffmpeg (for diagnostics and benchmarks), or 0 before it started.</summary>
    public int ProcessId
    {
        get
        {
            lock (_gate)
            {
                return _process?.Id ?? 0;
            }
        }
    }

    /// <summary>Starts a standby on a thread of its own, which first waits <paramref name="delay"/>.</summary>
    public static DecoderStandby Begin(FfmpegOptions options, Action<string>? log, TimeSpan delay)
    {
        var standby = new DecoderStandby(options, log, delay);
        lock (All)
        {
            if (_allStopped)
            {
                // The program is closing: nothing more is started.
                standby._disposed = true;
                return standby;
            }
            All.Add(standby);
        }
        DetachedThread.Start(standby.Run, "ffmpeg standby");
        return standby;
    }

    /// <summary>Ends every standby of the program (the ones still waiting to start as well); none starts after it.</summary>
    public static void StopAll()
    {
        DecoderStandby[] all;
        lock (All)
        {
            _allStopped = true;
            all = All.ToArray();
        }
        foreach (var standby in all)
        {
            standby.Dispose();
        }
    }

    /// <summary>
    /// Whether this standby can take an ad now: its process is running and has not been stuck for long. When it
    /// cannot, why not (for the log), and the standby should be disposed.
    /// </summary>
    public bool CanTake(out string why)
    {
        why = string.Empty;
        lock (_gate)
        {
            if (_disposed || _process is null)
            {
                why = "no decoder was waiting yet";
                return false;
            }
            if (_process.HasExited)
            {
                why = "the waiting decoder had ended (" + _process.ExitDescription + ")";
                return false;
            }
            if (!_waiting && Stopwatch.GetElapsedTime(_startedTicks) > ReadyPatience)
            {
                why = "the waiting decoder got stuck while starting";
                return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Gives the standby's ffmpeg the media's address (already checked, in its absolute form): sent at once when
    /// ffmpeg is waiting (a few bytes on a loopback connection), else as soon as it asks. <paramref name="lines"/>
    /// sees ffmpeg's standard error from now on. False when the standby cannot take it (then it is disposed and
    /// a fresh process should be started). Does not wait; <see cref="Await"/> tells whether it was taken.
    /// </summary>
    public bool Give(string url, Action<string> lines)
    {
        lock (_gate)
        {
            if (_disposed || _process is null || !IsPlainAddress(url))
            {
                _why = _disposed || _process is null ? "the waiting decoder was stopped" : "the address cannot be put in a header as it is";
            }
            else
            {
                _lines = lines;
                // ffmpeg names its input in what it reports; the reports should name the media.
                _process.ShowAs(_ownUrl, url);
                _address = url;
                if (_connection is not null)
                {
                    SendLocation();
                }
                _addressGiven.Set();
                return true;
            }
        }
        _log?.Invoke("video: " + _why + "; starting a decoder for this ad");
        ThreadPool.UnsafeQueueUserWorkItem(s => s.Dispose(), this, preferLocal: false);
        return false;
    }

    /// <summary>
    /// After <see cref="Give"/>: the process, now the caller's, once ffmpeg has its address; or null when it did not
    /// get it (then the reason is logged and a fresh process should be started). Waits at most until the standby
    /// has had its patience to get ready.
    /// </summary>
    public MediaProcess? Await()
    {
        var left = ReadyPatience - Stopwatch.GetElapsedTime(_startedTicks);
        var settled = _settled.Wait(left > TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        string why;
        lock (_gate)
        {
            if (_disposed)
            {
                // Stopped meanwhile (the ad was dropped, or the program is closing): nothing to say or start.
                return null;
            }
            if (settled && _sent && _process is { } process)
            {
                _handedOver = true;
                process.IsWaiting = false;
                Forget();
                return process;
            }
            why = _process is { HasExited: true } ended ? "the waiting decoder had ended (" + ended.ExitDescription + ")"
                : settled ? _why : "the waiting decoder did not get ready";
        }
        _log?.Invoke("video: " + why + "; starting a decoder for this ad");
        Dispose();
        return null;
    }

    /// <summary>Ends the redirect with the media's address; under the gate, once both the address and ffmpeg's connection are there.</summary>
    private void SendLocation()
    {
        var connection = _connection!;
        try
        {
            // A peer that has gone shows as readable with nothing to read.
            if (_process!.HasExited || (connection.Poll(0, SelectMode.SelectRead) && connection.Available == 0))
            {
                _why = "the waiting decoder had gone";
            }
            else
            {
                Send(connection, "Location: " + _address + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                connection.Shutdown(SocketShutdown.Send);
                _sent = true;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _why = "the waiting decoder's connection failed (" + e.Message + ")";
        }
        _settled.Set();
    }

    /// <summary>
    /// An address that can go into a header line unchanged: printable ASCII without blanks. The absolute form of
    /// a checked address always is (it escapes everything else); this keeps a header from being split if not.
    /// </summary>
    internal static bool IsPlainAddress(string url)
    {
        if (url.Length == 0 || url.Length > 3500)
        {
            return false;
        }
        foreach (var c in url)
        {
            if (c <= ' ' || c >= 0x7f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Kills the waiting process unless it was handed over; harmless more than once.</summary>
    public void Dispose()
    {
        MediaProcess? process;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            process = _handedOver ? null : _process;
        }
        _cancel.Cancel();
        process?.Dispose();
        Forget();
    }

    private void Forget()
    {
        lock (All)
        {
            All.Remove(this);
        }
    }

    private void Run()
    {
        try
        {
            if (_delay > TimeSpan.Zero && _cancel.Token.WaitHandle.WaitOne(_delay))
            {
                return;
            }
            using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(4);
            _ownUrl = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/{_token}";
            var arguments = FfmpegArguments.Decode(_ownUrl, _options.IoTimeoutMicroseconds, _options.DecoderThreads);
            var process = MediaProcess.Start(_options.FfmpegPath, arguments, line => _lines?.Invoke(line));
            process.IsWaiting = true;
            lock (_gate)
            {
                _startedTicks = Stopwatch.GetTimestamp();
                _process = process;
                if (_disposed)
                {
                    process.Dispose();
                    return;
                }
            }
            using var connection = AcceptOwnRequest(listener, process);
            if (connection is null)
            {
                _why = "the waiting decoder never asked for its input";
                return;
            }
            lock (_gate)
            {
                Send(connection, "HTTP/1.1 302 Found\r\n");
                _connection = connection;
                _waiting = true;
                if (_address is not null)
                {
                    SendLocation();
                }
            }
            // Well inside ffmpeg's read time-out, and rare: a few bytes every couple of seconds.
            var keepAlive = TimeSpan.FromSeconds(Math.Clamp(_options.IoTimeoutSeconds / 4, 0.05, 2));
            while (!_addressGiven.Wait(keepAlive, _cancel.Token))
            {
                lock (_gate)
                {
                    if (_address is null)
                    {
                        Send(connection, "X-Waiting: 1\r\n");
                    }
                }
            }
            // The hand-over sends the address; the connection closes when this thread is done with it.
            _settled.Wait(_cancel.Token);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            if (!_cancel.IsCancellationRequested)
            {
                _log?.Invoke("video: the waiting decoder's connection failed (" + e.Message + ")");
            }
        }
        catch (Win32Exception e)
        {
            // No ffmpeg: the ad's own start reports it.
            _log?.Invoke("video: no decoder could be started ahead (" + e.Message + ")");
        }
        finally
        {
            _waiting = false;
            lock (_gate)
            {
                _connection = null;
            }
            _settled.Set();
        }
    }

    /// <summary>
    /// The connection on which ffmpeg asked for this standby's address. Anything else that connects (another
    /// program on this machine) is answered "not found" and closed.
    /// </summary>
    private Socket? AcceptOwnRequest(Socket listener, MediaProcess process)
    {
        var expected = "GET /" + _token + " ";
        while (!_cancel.IsCancellationRequested)
        {
            if (process.HasExited)
            {
                _log?.Invoke("video: the decoder started ahead ended before it asked for its input (" + process.ExitDescription + ")");
                return null;
            }
            if (!listener.Poll(50_000, SelectMode.SelectRead))
            {
                continue;
            }
            var connection = listener.Accept();
            var head = ReadHead(connection);
            if (head is not null && head.StartsWith(expected, StringComparison.Ordinal))
            {
                return connection;
            }
            try
            {
                Send(connection, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            }
            catch (SocketException)
            {
            }
            connection.Dispose();
        }
        return null;
    }

    /// <summary>The request's head (up to its blank line), or null when it does not come in time or is too long.</summary>
    private static string? ReadHead(Socket connection)
    {
        var buffer = new byte[8192];
        var length = 0;
        var began = Stopwatch.GetTimestamp();
        while (length < buffer.Length)
        {
            var left = RequestPatience - Stopwatch.GetElapsedTime(began);
            if (left <= TimeSpan.Zero || !connection.Poll(left, SelectMode.SelectRead))
            {
                return null;
            }
            var read = connection.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0)
            {
                return null;
            }
            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                return Encoding.ASCII.GetString(buffer, 0, length);
            }
        }
        return null;
    }

    private static void Send(Socket connection, string text)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        var sent = 0;
        while (sent < bytes.Length)
        {
            sent += connection.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
        }
    }
}
