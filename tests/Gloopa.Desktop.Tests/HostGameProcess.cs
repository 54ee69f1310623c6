using System.Diagnostics;
using System.Text;

namespace Gloopa.Desktop.Tests;

/// <summary>
/// The real program as a process of its own, in a window on a virtual screen or without one (for
/// what it does before its window opens). Its output is collected line by line; it can be waited for, sent a
/// signal by its own process id, and is killed when the test is done with it.
/// </summary>
internal sealed class HostGameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<int> _pid = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _stdout;
    private readonly Task _stderr;
    private int _streamsEnded;

    private HostGameProcess(Process process)
    {
        _process = process;
        _stdout = Pump(process.StandardOutput);
        _stderr = Pump(process.StandardError);
    }

    public static string Program => Path.Combine(AppContext.BaseDirectory, "Gloopa.Desktop.dll");

    /// <summary>
    /// Written once per test process and put in place whole: the file is shared by every test run on the machine,
    /// and a game starting while another run rewrote it in place could read it half written.
    /// </summary>
    private static readonly Lazy<string> AlsaNullConfig = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), "gloopa-tests-alsa-null.conf");
        var fresh = path + "." + Environment.ProcessId;
        File.WriteAllText(fresh, "pcm.!default { type null }\n");
        File.Move(fresh, path, overwrite: true);
        return path;
    });

    /// <summary>Starts the program in a window; its first output line is its own process id (the shell execs into it).</summary>
    public static HostGameProcess InWindow(params string[] args)
    {
        var start = VirtualScreen.StartInfo("1280x1024", "sh", "-c", "echo \"gloopa pid $$\"; exec \"$@\"", "sh", "dotnet", Program);
        return Start(start, args, expectPid: true);
    }

    /// <summary>
    /// Starts the program in a window with its standard output and error set up by the shell redirection
    /// <paramref name="redirection"/> (such as "&gt;/dev/full 2&gt;&amp;1" or "&gt;&amp;- 2&gt;&amp;-"); only its process id comes to the test.
    /// </summary>
    public static HostGameProcess InWindowWithConsole(string redirection, params string[] args)
    {
        var start = VirtualScreen.StartInfo("1280x1024", "sh", "-c", "echo \"gloopa pid $$\"; exec \"$@\" " + redirection, "sh", "dotnet", Program);
        return Start(start, args, expectPid: true);
    }

    /// <summary>Starts the program with no display at all.</summary>
    public static HostGameProcess WithoutWindow(params string[] args)
    {
        return Start(VirtualScreen.FromTerminal("dotnet", Program), args, expectPid: false);
    }

    private static HostGameProcess Start(ProcessStartInfo start, string[] args, bool expectPid)
    {
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment.Remove("DISPLAY");
        // No sound card on a test machine: ALSA's null device keeps its start-up quiet.
        start.Environment["ALSA_CONFIG_PATH"] = AlsaNullConfig.Value;
        var game = new HostGameProcess(Process.Start(start)!);
        if (!expectPid)
        {
            game._pid.TrySetResult(game._process.Id);
        }
        return game;
    }

    /// <summary>Everything written to the standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>The game's own process id (not that of the virtual screen's script around it).</summary>
    public int GamePid => _pid.Task.Wait(ProgramPatience.Whole) ? _pid.Task.Result : throw new TimeoutException("the game never said its process id:\n" + Output);

    /// <summary>Waits until a line holding <paramref name="fragment"/> was written; false after <paramref name="timeout"/>.</summary>
    public bool WaitForLine(string fragment, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_output)
        {
            // Woken by every line and by the end of both streams.
            while (!_output.ToString().Contains(fragment, StringComparison.Ordinal))
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _streamsEnded == 2)
                {
                    return false;
                }
                Monitor.Wait(_output, left);
            }
            return true;
        }
    }

    /// <summary>Sends a signal ("TERM", "INT", "KILL") to the game itself.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, GamePid.ToString()]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>
    /// Sends a signal to the game itself, or with <paramref name="toStarted"/> to the process started (the virtual
    /// screen's script), if it still runs; false when it had already ended.
    /// </summary>
    public bool TrySignal(string name, bool toStarted = false)
    {
        var pid = toStarted ? _process.Id : GamePid;
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-s", name, pid.ToString()]) { RedirectStandardError = true })!;
        kill.WaitForExit();
        return kill.ExitCode == 0;
    }

    /// <summary>Sends a signal to the process started: in a window, the virtual screen's script around the game.</summary>
    public void SignalStarted(string name)
    {
        using var kill = Process.Start("kill", ["-s", name, _process.Id.ToString()]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code and the whole output, or (-1, output) when it had not ended within <paramref name="timeout"/>.</summary>
    public (int Exit, string Output) WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return (-1, "still running after " + timeout + "\n" + Output);
        }
        Task.WaitAll([_stdout, _stderr], TimeSpan.FromSeconds(10));
        return (_process.ExitCode, Output);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }

    private async Task Pump(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("gloopa pid ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(11), out var pid))
            {
                _pid.TrySetResult(pid);
                continue;
            }
            lock (_output)
            {
                _output.AppendLine(line);
                Monitor.PulseAll(_output);
            }
        }
        lock (_output)
        {
            _streamsEnded++;
            Monitor.PulseAll(_output);
        }
    }
}
