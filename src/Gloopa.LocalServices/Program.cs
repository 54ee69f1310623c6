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
    context.Cancel = true;
    stop.Cancel();
}

using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

LocalServicesHost host;
try
{
    host = await LocalServicesHost.StartAsync(options, stop.Token);
}
catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Gloopa.LocalServices: cannot start: " + e.Message);
    return 1;
}

await using (host)
{
    Console.WriteLine("Gloopa local services on " + host.BaseUrl);
    Console.WriteLine("  backend and identity: " + host.BaseUrl + " (data in " + host.DatabasePath + ")");
    Console.WriteLine("  reward ad tag:        " + host.AdTagUrl(options.RewardAdKind));
    Console.WriteLine("  connectivity probe:   " + host.ProbeUrl);
    Console.WriteLine("Press Ctrl+C to stop.");
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
}

return 0;
