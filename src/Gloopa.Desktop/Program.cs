/*
 * Maps the parsed command line to an exit code: 2 for rejected arguments or screenshot path, 0 for
 * help, 1 when no window is available, otherwise the host's own result.
 */
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Hosting;
using Gloopa.Desktop.Window;

namespace Gloopa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("gloopa: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // Help has already returned, so a bad path given with it still exits 0.
        if (options.ScreenshotPath is { } shot && ScreenshotTarget.Problem(shot) is { } problem)
        {
            // Said before the run, not after it.
            Console.Error.WriteLine($"gloopa: --screenshot {shot}: {problem}");
            return 2;
        }
        try
        {
            // The plan is passed as a delegate, so nothing is planned until the host invokes it.
            return new DesktopHost(options, () => StartupPlan.Make(options, Environment.GetEnvironmentVariable)).Run();
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("gloopa: " + e.Message);
            return 1;
        }
    }
}
