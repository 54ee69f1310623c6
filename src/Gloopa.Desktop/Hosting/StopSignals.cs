using System.Runtime.InteropServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal the game was started from closing) ask for the same
/// orderly stop as closing the window or the quit control: the frame loop ends after the frame it is in, a
/// running score is kept, the services and decoders are stopped, the program exits 0. A SIGINT or SIGTERM that
/// comes later while that stop is under way is left to the system's default, so a stop that hangs can still be
/// broken. Echoes of the first signal are not: a closing terminal hangs up more than once (the kernel, then the
/// shell passing its own on to its jobs, and the virtual screen's script passing its hang-up on as SIGTERM), a
/// session's end reaches the game and that script alike, all within milliseconds; so a signal within
/// <see cref="EchoMilliseconds"/> of the first, and any later SIGHUP, is taken as the same request. A signal the
/// program was started with ignored (SIGHUP under nohup) stays ignored.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>Far longer than a signal takes to be passed on, far shorter than a person asking again.</summary>
    public const long EchoMilliseconds = 1000;

    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;
    private long _requestedAt;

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
            context.Cancel = context.Signal == PosixSignal.SIGHUP || Environment.TickCount64 - _requestedAt < EchoMilliseconds;
            return;
        }
        _requestedAt = Environment.TickCount64;
        _requested = true;
        context.Cancel = true;
    }
}
