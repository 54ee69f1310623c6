using System.Collections.Concurrent;
using System.Diagnostics;

namespace Gloopa.Desktop.Video;

/// <summary>
/// Starts the decoding processes from one thread that lives as long as the program. Each child is started
/// through util-linux's setpriv with a parent-death signal, so the kernel kills it when the game dies, even by
/// SIGKILL, when no exit hook runs. That signal is tied to the thread that forked the child, not to the
/// process: a child forked from a short-lived worker would be killed as soon as the worker ended, hence the
/// one long-lived thread. Starting here also keeps the fork of a large process off the main thread.
/// </summary>
internal static class ProcessLauncher
{
    /// <summary>Where setpriv is looked for; without it the children are started plainly (the exit hook still ends them).</summary>
    private static readonly string[] SetprivPaths = ["/usr/bin/setpriv", "/bin/setpriv"];

    private static readonly BlockingCollection<Request> Requests = new();
    private static readonly Lazy<string?> Setpriv = new(() => Array.Find(SetprivPaths, File.Exists));
    private static readonly object StartGate = new();
    private static Thread? _thread;

    /// <summary>True when the children get a parent-death signal (setpriv is installed).</summary>
    public static bool KillsOrphans => Setpriv.Value is not null;

    /// <summary>Starts <paramref name="process"/> on the launcher thread and waits for it to have started.</summary>
    /// <exception cref="System.ComponentModel.Win32Exception">The program is not installed.</exception>
    public static void Start(Process process)
    {
        EnsureThread();
        var request = new Request(process);
        Requests.Add(request);
        request.Done.Wait();
        if (request.Failure is { } failure)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>Puts the parent-death wrapper in front of <paramref name="info"/>'s program, when it is available.</summary>
    public static void Wrap(ProcessStartInfo info)
    {
        if (Setpriv.Value is not { } setpriv)
        {
            return;
        }
        var program = info.FileName;
        info.FileName = setpriv;
        info.ArgumentList.Insert(0, "--pdeathsig");
        info.ArgumentList.Insert(1, "KILL");
        info.ArgumentList.Insert(2, "--");
        info.ArgumentList.Insert(3, program);
    }

    private static void EnsureThread()
    {
        lock (StartGate)
        {
            if (_thread is not null)
            {
                return;
            }
            _thread = new Thread(Loop) { IsBackground = true, Name = "media process launcher" };
            _thread.Start();
        }
    }

    private static void Loop()
    {
        foreach (var request in Requests.GetConsumingEnumerable())
        {
            try
            {
                request.Process.Start();
            }
            catch (Exception e)
            {
                request.Failure = e;
            }
            request.Done.Set();
        }
    }

    private sealed class Request(Process process)
    {
        public Process Process { get; } = process;

        public ManualResetEventSlim Done { get; } = new();

        public Exception? Failure { get; set; }
    }
}
