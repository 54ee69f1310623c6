/*
 * Runs the local services as a console program until a signal stops them. The arguments become
 * options first; then signal handlers are registered, the host is started, its addresses are
 * printed and the program waits on the token of `stop`. Both signal handlers and the start share
 * that token, so one signal ends whichever wait is running. Exit code 2 means bad arguments, 1 a
 * failed or interrupted start, 0 a requested stop.
 */
using System.Runtime.InteropServices;
using Gloopa.LocalServices;

var options = StandaloneArguments.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("Gloopa.LocalServices: " + error);
    Console.Error.WriteLine(StandaloneArguments.Usage);
    return 2;
}

// Ctrl+C and SIGTERM end the wait below, so the server stops and the database is closed before exit.
var stop = new CancellationTokenSource();
void RequestStop(PosixSignalContext context)
{
    // Without this the runtime would carry out the signal's default action and end the process
    // before the host is disposed.
    context.Cancel = true;
    stop.Cancel();
}

// Registered before the start, so a signal during a slow start cancels it too.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

LocalServicesHost host;
try
{
    host = await LocalServicesHost.StartAsync(options, stop.Token);
}
catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
{
    Console.Error.WriteLine("Gloopa.LocalServices: cannot start: " + e.Message.ReplaceLineEndings(" "));
    return 1;
}
catch (OperationCanceledException) when (stop.IsCancellationRequested)
{
    // Stopped while the start waited, for example for another instance migrating the database.
    Console.Error.WriteLine("Gloopa.LocalServices: cannot start: stopped while starting");
    return 1;
}

await using (host)
{
    var listening = string.Join(", ", host.ListeningAddresses);
    Console.WriteLine("Gloopa local services listening on " + listening);
    // With --public on a loopback address nobody outside can connect, so no warning is printed.
    if (options.AllowPublic && !System.Net.IPAddress.IsLoopback(options.BindAddress))
    {
        Console.WriteLine("warning: other machines can reach " + listening + " and the services have no login: "
            + "anyone who reaches them can post scores and device ids");
    }

    Console.WriteLine("  data:                 " + host.DatabaseDescription);
    Console.WriteLine("  backend and identity: " + host.BaseUrl);
    Console.WriteLine("  reward ad tag:        " + host.AdTagUrl(options.RewardAdKind));
    Console.WriteLine("  connectivity probe:   " + host.ProbeUrl);
    Console.WriteLine($"  limits:               {options.MaxConnections} connections at once, bodies up to 64 KB, "
        + (options.ScoreUploadsPerMinute > 0 ? $"{options.ScoreUploadsPerMinute} score uploads a minute per address" : "score uploads not limited"));
    Console.WriteLine("Press Ctrl+C to stop.");
    try
    {
        // This wait has no other end than cancellation, so the exception is the normal way out and
        // leads to exit code 0.
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
}

return 0;
