using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal the game was started from closing) ask for the same
/// orderly stop as closing the window or the quit control: the frame loop ends after the frame it is in, a
/// running score is kept, the services and decoders are stopped, the program exits 0. A second SIGINT or SIGTERM
/// while that stop is under way is left to the system's default, so a stop that hangs can still be broken. A
/// second SIGHUP is not: a closing terminal hangs up more than once (the kernel, then the shell passing its own on
/// to its jobs), and it is no one asking twice. A signal the program was started with ignored (SIGHUP under nohup)
/// stays ignored.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>Set, from the signal's thread, once a stop signal arrived.</summary>
    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested)
        {
            context.Cancel = context.Signal == PosixSignal.SIGHUP;
            return;
        }
        _requested = true;
        context.Cancel = true;
    }
}
