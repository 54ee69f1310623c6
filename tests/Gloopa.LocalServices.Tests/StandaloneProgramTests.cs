/*
 * Runs Gloopa.LocalServices.dll as a child process and checks its exit code, standard output and
 * standard error. The tests go through RunAsync, which reads the output line by line, sends SIGINT
 * once the program says it is ready, and returns when it has ended. A start that fails ends
 * without that signal, so one helper serves both outcomes. The helper relies on the env and kill
 * commands of a Unix-like system.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Gloopa.LocalServices.Storage;
using Npgsql;

namespace Gloopa.LocalServices.Tests;

/// <summary>The stand-alone program as a person starts it: what it prints and how it ends.</summary>
public sealed class StandaloneProgramTests
{
    [Fact]
    public async Task TakenPortGivesOneLineAndExitCode1()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is certainly taken when the program tries to bind to it.
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var port = ((IPEndPoint)blocker.LocalEndpoint).Port;

        var run = await RunAsync("--urls", $"http://127.0.0.1:{port}", "--data-dir", TempFolder());

        Assert.Equal(1, run.ExitCode);
        Assert.Equal([$"Gloopa.LocalServices: cannot start: Failed to bind to address http://127.0.0.1:{port}: address already in use."], run.Errors);
    }

    /// <summary>192.0.2.1 is kept for documentation and belongs to no machine, as a LAN address given up after a move.</summary>
    [Fact]
    public async Task AddressThisMachineDoesNotHaveGivesOneLineAndExitCode1()
    {
        var run = await RunAsync("--urls", "http://192.0.2.1:5080", "--public", "--data-dir", TempFolder());

        var line = Assert.Single(run.Errors);
        Assert.StartsWith("Gloopa.LocalServices: cannot start: cannot listen on 192.0.2.1:5080: ", line, StringComparison.Ordinal);
        Assert.Equal(1, run.ExitCode);
    }

    [Fact]
    public async Task ListeningOnAllInterfacesNeedsPublic()
    {
        var run = await RunAsync("--urls", "http://0.0.0.0:0", "--data-dir", TempFolder());

        // Exit code 2 marks a command line that is refused, unlike the 1 of a start that was tried
        // and failed.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--public", run.Errors[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task BannerNamesTheRealListeningAddressAndWarnsWhenPublic()
    {
        var run = await RunAsync("--urls", "http://0.0.0.0:0", "--public", "--data-dir", TempFolder());

        // The program was asked for port 0, so the banner has to name the port it really got:
        // 40123 matches the pattern, an echoed 0 does not.
        Assert.Matches(@"^Gloopa local services listening on http://0\.0\.0\.0:[1-9][0-9]*$", run.Output[0]);
        Assert.StartsWith("warning: other machines can reach http://0.0.0.0:", run.Output[1], StringComparison.Ordinal);
        Assert.Contains("no login", run.Output[1], StringComparison.Ordinal);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public async Task DatabaseThatCannotBeReachedGivesOneLineWithoutThePassword()
    {
        // Binding and then releasing a port gives a number at which nothing listens, so the
        // connection attempt is refused.
        using var nothing = new TcpListener(IPAddress.Loopback, 0);
        nothing.Start();
        var port = ((IPEndPoint)nothing.LocalEndpoint).Port;
        nothing.Stop();

        var run = await RunAsync("--port", "0", "--database", $"Host=127.0.0.1;Port={port};Username=u;Password=secret-word;Database=d");

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Errors);
        Assert.StartsWith("Gloopa.LocalServices: cannot start: the PostgreSQL database d on 127.0.0.1:" + port, line, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-word", line, StringComparison.Ordinal);
    }

    /// <summary>Another instance holds the migration lock, so this one waits in its start until it is stopped.</summary>
    [Fact]
    public async Task StopWhileWaitingForAnotherInstancesMigrationGivesOneLineAndExitCode1()
    {
        var place = await ServicesPlace.NewAsync(Store.Postgres);
        // An advisory lock belongs to the session that took it, so this connection stays open
        // while the program runs; disposing the command below does not release the lock.
        await using var other = new NpgsqlConnection(place.Database);
        await other.OpenAsync();
        await using (var hold = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", other))
        {
            hold.Parameters.AddWithValue("key", PostgresDatabase.MigrationLock);
            await hold.ExecuteNonQueryAsync();
        }

        var run = await RunAsync(async program =>
        {
            // An advisory lock request that is not granted shows that the program has reached the
            // lock. The database filter is needed because pg_locks covers the whole server, where
            // other tests may hold or await locks in their own databases.
            await using var waiting = new NpgsqlCommand("""
                SELECT COUNT(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted
                    AND database = (SELECT oid FROM pg_database WHERE datname = current_database())
                """, other);
            var deadline = Stopwatch.StartNew();
            // COUNT(*) is a bigint in PostgreSQL, which Npgsql hands over as a long; unboxing it
            // to int would throw.
            while ((long)(await waiting.ExecuteScalarAsync())! == 0)
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(90), "the program never waited for the migration lock");
                await Task.Delay(50);
            }

            // While it waits, the program has not printed the "Press Ctrl+C" line that RunAsync
            // reacts to, so the stop has to come from here.
            Signal(program, "-TERM");
        }, "--port", "0", "--database", place.Database!);

        Assert.Equal(["Gloopa.LocalServices: cannot start: stopped while starting"], run.Errors);
        Assert.Equal(1, run.ExitCode);
    }

    /// <summary>
    /// Gives a fresh path for each call without creating the folder, so no two runs meet in the
    /// same data.
    /// </summary>
    private static string TempFolder() => Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));

    private static Task<(int ExitCode, List<string> Output, List<string> Errors)> RunAsync(params string[] arguments)
    {
        return RunAsync(null, arguments);
    }

    /// <summary>
    /// Runs the program; once it prints "Press Ctrl+C" it is stopped with SIGINT, as a person would. Given
    /// <paramref name="whileStarting"/>, that runs beside the program from its start (to stop it early, say).
    /// </summary>
    private static async Task<(int ExitCode, List<string> Output, List<string> Errors)> RunAsync(
        Func<Process, Task>? whileStarting, params string[] arguments)
    {
        // With SIGINT's default action, as from a terminal: a test runner started in the background of a script
        // passes SIGINT on as ignored, and the runtime then keeps ignoring it.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gloopa.LocalServices.dll"));
        // ArgumentList passes each value on as one argument, so a connection string needs no
        // quoting.
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = new List<string>();
        // Reading standard error starts before the loop over standard output: a program that
        // filled the error pipe while nobody read it would block, and the loop would wait for it
        // in vain.
        var errors = process.StandardError.ReadToEndAsync();
        var beside = whileStarting?.Invoke(process) ?? Task.CompletedTask;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            // The line is null once the program closes its output, so a start that fails leaves
            // the loop without any signal being sent.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                output.Add(line);
                if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal))
                {
                    Signal(process, "-INT");
                }
            }

            await process.WaitForExitAsync(timeout.Token);
            // An exception from the callback, such as its failed assertion, surfaces here.
            await beside;
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("the program had not ended after " + TimeSpan.FromSeconds(120) + "; it printed:\n" + string.Join("\n", output));
        }
        finally
        {
            // One that hangs does not outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        var errorLines = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // Drops the usage text, meaning lines that start with "usage:" or with a space, so that
        // the tests can count the messages proper.
        return (process.ExitCode, output, errorLines.Where(l => !l.StartsWith("usage:", StringComparison.Ordinal) && !l.StartsWith(' ')).ToList());
    }

    /// <summary>
    /// The process was started as env, which replaces itself with dotnet under the same process id,
    /// so the signal reaches the program itself.
    /// </summary>
    private static void Signal(Process process, string signal)
    {
        using var kill = Process.Start("kill", [signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }
}
