using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Gloopa.Testing;

/// <summary>
/// A PostgreSQL server of its own, from the Debian binaries: a cluster made by initdb in a temporary folder, on a
/// free loopback port, with a password login. It is thrown away when disposed, and also when the process that
/// started it dies, since it runs under a shell that stops it once its standard input closes. As root it runs as
/// the user nobody, because PostgreSQL refuses to run as root.
/// </summary>
public sealed class TemporaryPostgres : IAsyncDisposable
{
    public const string User = "gloopa";

    private static readonly Lazy<Task<TemporaryPostgres>> SharedServer = new(StartShared);

    private readonly Process server;
    private readonly string folder;
    private int databases;

    private TemporaryPostgres(Process server, string folder, int port, string password)
    {
        this.server = server;
        this.folder = folder;
        Port = port;
        Password = password;
    }

    public int Port { get; }

    public string Password { get; }

    /// <summary>One server for the whole test run, stopped when the process exits.</summary>
    public static Task<TemporaryPostgres> Shared => SharedServer.Value;

    /// <summary>The folder of initdb and postgres: GLOOPA_PG_BIN, else the newest /usr/lib/postgresql/N/bin.</summary>
    public static string? BinDirectory()
    {
        var given = Environment.GetEnvironmentVariable("GLOOPA_PG_BIN");
        if (!string.IsNullOrEmpty(given))
        {
            return given;
        }

        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }

        return Directory.GetDirectories(root)
            .Select(dir => (Dir: dir, Version: int.TryParse(Path.GetFileName(dir), out var v) ? v : -1))
            .Where(d => d.Version > 0 && File.Exists(Path.Combine(d.Dir, "bin", "postgres")))
            .OrderByDescending(d => d.Version)
            .Select(d => Path.Combine(d.Dir, "bin"))
            .FirstOrDefault();
    }

    /// <summary>
    /// Starts a server. Tests need no durability and run with fsync off; a benchmark asks for a durable server,
    /// which syncs each commit to disk as a production server does.
    /// </summary>
    public static async Task<TemporaryPostgres> StartAsync(bool durable = false)
    {
        // The port is found free by binding it and letting it go; on a busy machine another program may take it
        // before the server binds it. Such a start is made again, from a new folder, on another port.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await StartOnceAsync(durable);
            }
            catch (PortTakenException) when (attempt < 5)
            {
            }
        }
    }

    private static async Task<TemporaryPostgres> StartOnceAsync(bool durable)
    {
        var bin = BinDirectory() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no /usr/lib/postgresql/N/bin); scripts/deps.sh installs it");
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-pg-" + Guid.NewGuid().ToString("N")[..12]);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        var password = Guid.NewGuid().ToString("N");
        var passwordFile = Path.Combine(folder, "password");
        await File.WriteAllTextAsync(passwordFile, password);
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            await RunAsync(["chown", "-R", "65534:65534", folder]);
        }

        await RunAsync(AsPostgresUser(asRoot,
        [
            Path.Combine(bin, "initdb"), "-D", data, "-U", User, "--pwfile=" + passwordFile, "--auth=scram-sha-256",
            "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions",
        ]));

        var port = FreePort();
        string[] postgres =
        [
            Path.Combine(bin, "postgres"), "-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", folder,
            "-c", "listen_addresses=127.0.0.1", "-c", "max_connections=400",
            .. (durable ? Array.Empty<string>() : ["-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"]),
        ];

        // The shell holds postgres as a child and stops it (fast shutdown) once our end of its input closes,
        // whether this process disposes the server or dies (the test host is often ended without its exit
        // handlers), and then removes the folder.
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$@\" >\"$DIR/postgres.log\" 2>&1 & pid=$!; cat >/dev/null; kill -INT $pid; wait $pid; rm -rf \"$DIR\"");
        start.ArgumentList.Add("postgres-under-bash");
        foreach (var argument in AsPostgresUser(asRoot, postgres))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DIR"] = folder;
        var server = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        var running = new TemporaryPostgres(server, folder, port, password);
        try
        {
            await running.WaitUntilReadyAsync();
        }
        catch
        {
            await running.DisposeAsync();
            throw;
        }

        return running;
    }

    /// <summary>A connection string for the given database, with the server's login.</summary>
    public string ConnectionString(string database, string? password = null)
    {
        return new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = User,
            Password = password ?? Password,
            Database = database,
            Pooling = true,
        }.ToString();
    }

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "t" + Interlocked.Increment(ref databases).ToString(CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..8];
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "CREATE DATABASE " + name;
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            server.StandardInput.Close();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await server.WaitForExitAsync(wait.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or InvalidOperationException or IOException)
        {
            server.Kill(entireProcessTree: true);
        }

        server.Dispose();
    }

    private static async Task<TemporaryPostgres> StartShared()
    {
        var shared = await StartAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => shared.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20));
        return shared;
    }

    private static string[] AsPostgresUser(bool asRoot, string[] command)
    {
        // setpriv runs the command itself (no child in between), so the shell's signal reaches postgres.
        return asRoot ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", .. command] : command;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string[] command)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command.Skip(1))
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException(command[0] + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', command)} failed ({process.ExitCode}): {await output}{await errors}");
        }
    }

    private async Task WaitUntilReadyAsync()
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
                await connection.OpenAsync();
                return;
            }
            catch (NpgsqlException e) when (LogSays("Address already in use"))
            {
                throw new PortTakenException($"port {Port} was taken before the PostgreSQL server bound it", e);
            }
            catch (NpgsqlException) when (deadline.Elapsed < TimeSpan.FromSeconds(60) && !server.HasExited)
            {
                await Task.Delay(50);
            }
            catch (NpgsqlException e)
            {
                var log = Path.Combine(folder, "postgres.log");
                var text = File.Exists(log) ? await File.ReadAllTextAsync(log) : "(no log)";
                throw new InvalidOperationException("the PostgreSQL server did not come up: " + e.Message + "\n" + text, e);
            }
        }
    }

    private bool LogSays(string text)
    {
        var log = Path.Combine(folder, "postgres.log");
        return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal);
    }

    private sealed class PortTakenException(string message, Exception inner) : InvalidOperationException(message, inner);
}
