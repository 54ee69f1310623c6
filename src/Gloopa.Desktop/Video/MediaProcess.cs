using System.Diagnostics;
using System.Text;

namespace Gloopa.Desktop.Video;

/// <summary>
/// One decoding process: started without a shell, every argument passed on its own, standard output
/// read by the caller, standard error kept (its last lines) for failure reports. Started by the launcher thread
/// with a parent-death signal, so the kernel ends it with the game; every live process is also in a
/// process-wide list that is killed when the program exits in order.
/// </summary>
internal sealed class MediaProcess : IDisposable
{
    private const int KeptErrorChars = 2000;

    private static readonly HashSet<MediaProcess> Live = new();
    private static bool _exitHookAdded;

    private readonly Process _process;
    private readonly StringBuilder _stderr = new();
    private int _killed;
    private string? _shownName;
    private string? _realName;

    private MediaProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Processes started and not yet disposed, for tests and diagnostics.</summary>
    public static int LiveCount
    {
        get
        {
            lock (Live)
            {
                return Live.Count;
            }
        }
    }

    /// <summary>Of <see cref="LiveCount"/>, those not waiting for an address (for benchmarks).</summary>
    public static int DecodingCount
    {
        get
        {
            lock (Live)
            {
                var n = 0;
                foreach (var p in Live)
                {
                    n += p.IsWaiting ? 0 : 1;
                }
                return n;
            }
        }
    }

    /// <summary>True while the process is a standby that has not been given its media yet.</summary>
    public bool IsWaiting { get; set; }

    public int Id => _process.Id;

    public Stream Output => _process.StandardOutput.BaseStream;

    /// <summary>The last text the process wrote on standard error, trimmed.</summary>
    public string ErrorText
    {
        get
        {
            lock (_stderr)
            {
                return _stderr.ToString().Trim();
            }
        }
    }

    public bool WasKilled => Volatile.Read(ref _killed) != 0;

    public bool HasExited => _process.HasExited;

    /// <summary>How an ended process ended, for log lines.</summary>
    public string ExitDescription => _process.HasExited ? "exit code " + _process.ExitCode : "still running";

    /// <summary>From now on, <paramref name="shown"/> in what the process reports reads as <paramref name="real"/>.</summary>
    public void ShowAs(string shown, string real)
    {
        lock (_stderr)
        {
            _shownName = shown;
            _realName = real;
        }
    }

    /// <exception cref="System.ComponentModel.Win32Exception">The program is not installed.</exception>
    /// <param name="errorLines">Sees every line of standard error as it comes, on a reader thread.</param>
    public static MediaProcess Start(string program, IReadOnlyList<string> arguments, Action<string>? errorLines = null)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        for (var i = 0; i < arguments.Count; i++)
        {
            info.ArgumentList.Add(arguments[i]);
        }
        ProcessLauncher.Wrap(info);
        AddExitHook();
        var process = new Process { StartInfo = info };
        var media = new MediaProcess(process);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                errorLines?.Invoke(line);
                media.KeepErrorLine(line);
            }
        };
        ProcessLauncher.Start(process);
        PipeCapacity.Widen(process.StandardOutput.BaseStream);
        lock (Live)
        {
            Live.Add(media);
        }
        // Nothing is ever typed to it; a closed input also keeps ffmpeg from waiting for keys.
        process.StandardInput.Close();
        process.BeginErrorReadLine();
        return media;
    }

    /// <summary>Waits for the end of the process (after its output was read to the end) and gives its exit code.</summary>
    public int WaitForExit(int milliseconds)
    {
        if (!_process.WaitForExit(milliseconds))
        {
            Kill();
            _process.WaitForExit(milliseconds);
        }
        // The parameterless wait also lets the standard error reader finish.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Kills the process (a decoder starts none of its own); harmless when it has already ended.</summary>
    public void Kill()
    {
        Interlocked.Exchange(ref _killed, 1);
        try
        {
            if (!_process.HasExited)
            {
                // Walking the process tree reads all of /proc; a plain kill is one system call.
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Ended between the test and the kill.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Ended, or already being reaped.
        }
    }

    public void Dispose()
    {
        Kill();
        lock (Live)
        {
            Live.Remove(this);
        }
        try
        {
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    /// <summary>Keeps a line for <see cref="ErrorText"/>; lines tagged as information (what was opened) are not failures.</summary>
    private void KeepErrorLine(string line)
    {
        if (line.StartsWith("[info]", StringComparison.Ordinal) || line.StartsWith("[verbose]", StringComparison.Ordinal))
        {
            return;
        }
        lock (_stderr)
        {
            if (_shownName is not null)
            {
                line = line.Replace(_shownName, _realName, StringComparison.Ordinal);
            }
            _stderr.AppendLine(line);
            if (_stderr.Length > KeptErrorChars)
            {
                _stderr.Remove(0, _stderr.Length - KeptErrorChars);
            }
        }
    }

    private static void AddExitHook()
    {
        lock (Live)
        {
            if (_exitHookAdded)
            {
                return;
            }
            _exitHookAdded = true;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
    }

    /// <summary>Kills every live process; called when the program exits.</summary>
    public static void KillAll()
    {
        MediaProcess[] all;
        lock (Live)
        {
            all = Live.ToArray();
        }
        foreach (var p in all)
        {
            p.Kill();
        }
    }
}
