using Gloopa.LocalServices;

var options = StandaloneArguments.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("Gloopa.LocalServices: " + error);
    Console.Error.WriteLine(StandaloneArguments.Usage);
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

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
