/*
 * Brings about real storage failures and checks what callers and the log get to see. SQLite is put
 * on a SmallTmpfs that is filled or made read-only; PostgreSQL is cut off, made read-only or
 * addressed wrongly through administrative statements and altered connection strings. A refused
 * start must surface as an IOException whose message passes AssertOneLine, and a failure while
 * running must give a 503 and then recovery without a restart. The tests that need a tmpfs return
 * early where none can be mounted.
 */
using System.Net;
using Gloopa.Testing;
using Npgsql;

namespace Gloopa.LocalServices.Tests;

/// <summary>
/// A database that cannot be written stops the start with one line; one that fails while the services run gives
/// 503 with a one-line body and one log line, and the services serve again once it is back.
/// </summary>
public sealed class StorageFailureTests
{
    /// <summary>
    /// Compared with the whole body, so even a change of spacing or of the order of the fields in
    /// the answer fails these tests.
    /// </summary>
    private const string StorageUnavailable = "{\"status\":\"error\",\"message\":\"storage unavailable\"}";

    /// <summary>
    /// With false the folder is empty and the database file would have to be created; with true the
    /// file exists and can be read but not written. Both must be refused at the start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task StartOnAReadOnlyFolderIsRefusedInOneLine(bool databaseExists)
    {
        using var disk = SmallTmpfs.TryMount(1024);
        if (disk is null)
        {
            return;
        }

        if (databaseExists)
        {
            // Starting and at once disposing a host leaves a finished database behind. It has to
            // be disposed before the remount, because Linux refuses to make a file system
            // read-only while a file on it is open for writing.
            await using (await LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = disk.Path }))
            {
            }
        }

        disk.MakeReadOnly();

        var error = await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = disk.Path }));

        AssertOneLine(error.Message, "cannot be opened for writing");
    }

    [Fact]
    public async Task StartOnAFullDiskIsRefusedInOneLine()
    {
        using var disk = SmallTmpfs.TryMount(512);
        if (disk is null)
        {
            return;
        }

        // Makes the database while there is still room, so that the second start meets an existing
        // file on a full disk.
        await using (await LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = disk.Path }))
        {
        }

        disk.Fill();

        var error = await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = disk.Path }));

        AssertOneLine(error.Message, "cannot be opened for writing");
    }

    [Fact]
    public async Task DiskFillingUpWhileRunningAnswers503InOneLineAndServesAgainOnceThereIsRoom()
    {
        using var disk = SmallTmpfs.TryMount(512);
        if (disk is null)
        {
            return;
        }

        var log = new CollectingLoggerProvider();
        await using var services = await RunningServices.StartAsync(Store.Sqlite,
            place => new LocalServicesOptions { DataDirectory = place.DataDirectory, LoggerProvider = log },
            new ServicesPlace(disk.Path, null));
        using (await services.SaveScoreAsync("before", "3"))
        {
        }

        disk.Fill();
        // The order matters: the refusal is collected while the disk is full, then the filler is
        // deleted, and the same running instance must take the next upload.
        var failed = await SaveUntilRefusedAsync(services);
        disk.Empty();
        using var again = await services.SaveScoreAsync("after", "4");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.Status);
        Assert.Equal(StorageUnavailable, failed.Body);
        // SaveUntilRefusedAsync stops at the first refusal, so one failed request must have left
        // exactly one such line.
        var line = Assert.Single(log.Lines, l => l.Contains("storage failure", StringComparison.Ordinal));
        AssertOneLine(line, "POST /video_games/score/save");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // Looks for this one row, not the whole list, since the number of "during" uploads that
        // fitted before the refusal varies.
        Assert.Contains(("after", 4), ClientCuts.Leaderboard(await services.TopScoresAsync()));
    }

    [Fact]
    public async Task UnreachablePostgresIsRefusedInOneLine()
    {
        var server = await TemporaryPostgres.Shared;
        var nothingThere = new NpgsqlConnectionStringBuilder(server.ConnectionString("postgres")) { Port = FreePort() }.ToString();

        var error = await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { Database = nothingThere }));

        AssertOneLine(error.Message, "cannot be opened for writing");
        Assert.DoesNotContain(server.Password, error.Message, StringComparison.Ordinal);
    }

    /// <summary>A value naming a host is a connection string; one that does not parse must not become a SQLite file of that name.</summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=abc;Database=d;Password=secret-word")]
    [InlineData("Host=127.0.0.1;Timeout=-1;Database=d")]
    [InlineData("host = 127.0.0.1;SSL Mode=bogus")]
    [InlineData("Server=127.0.0.1;Port=5432;Databse=d")]
    public async Task MistypedPostgresConnectionStringIsRefusedInOneLineInsteadOfBecomingAFile(string connectionString)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        // The connection string is taken as a relative file name. Deleting a leftover, which does
        // nothing if there is none, makes the File.Exists check below speak of this run.
        File.Delete(connectionString);

        var error = await Assert.ThrowsAnyAsync<IOException>(() => LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = folder,
            Database = connectionString,
        }));

        AssertOneLine(error.Message, "PostgreSQL connection string");
        Assert.DoesNotContain("secret-word", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(connectionString), "a SQLite file named after the connection string was made");
    }

    [Fact]
    public async Task PostgresRefusingTheLoginIsRefusedInOneLine()
    {
        var server = await TemporaryPostgres.Shared;
        var database = await server.CreateDatabaseAsync();
        // Everything but the password stays valid, so the login is the one thing the server can
        // object to.
        var wrongPassword = new NpgsqlConnectionStringBuilder(database) { Password = "not-the-password" }.ToString();

        var error = await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { Database = wrongPassword }));

        AssertOneLine(error.Message, "password authentication failed");
        Assert.DoesNotContain("not-the-password", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ReadOnlyPostgresDatabaseIsRefusedInOneLine()
    {
        var server = await TemporaryPostgres.Shared;
        var database = await server.CreateDatabaseAsync();
        // The setting applies to sessions opened afterwards, so it is in place before the services
        // connect for the first time.
        await AdminAsync(server, $"ALTER DATABASE {Name(database)} SET default_transaction_read_only = on");

        var error = await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { Database = database }));

        AssertOneLine(error.Message, "read-only transaction");
    }

    [Fact]
    public async Task PostgresGoingAwayWhileRunningAnswers503InOneLineAndServesAgainOnceBack()
    {
        var server = await TemporaryPostgres.Shared;
        var log = new CollectingLoggerProvider();
        await using var services = await RunningServices.StartAsync(Store.Postgres,
            place => new LocalServicesOptions { DataDirectory = place.DataDirectory, Database = place.Database, LoggerProvider = log });
        var name = Name(services.Place.Database!);
        using (await services.SaveScoreAsync("before", "3"))
        {
        }

        // New connections are forbidden before the open ones are cut; the other way round, the
        // services could reconnect in between and the next upload would succeed. AdminAsync works
        // from the "postgres" database, so neither statement touches its own session.
        await AdminAsync(server, $"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS false");
        await AdminAsync(server, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'");
        var failed = await SaveUntilRefusedAsync(services);
        using var list = await services.Client.GetAsync("/video_games/topscore/23");
        var listBody = await list.Content.ReadAsStringAsync();
        await AdminAsync(server, $"ALTER DATABASE {name} WITH ALLOW_CONNECTIONS true");
        using var again = await services.SaveScoreAsync("after", "4");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.Status);
        Assert.Equal(StorageUnavailable, failed.Body);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, list.StatusCode);
        Assert.Equal(StorageUnavailable, listBody);
        // Both the refused upload and the refused read may log a failure, so each such line is
        // checked and their number is left open.
        Assert.All(log.Lines.Where(l => l.Contains("storage failure", StringComparison.Ordinal)), l => AssertOneLine(l, "storage failure"));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // The whole list can be compared here: the connections were gone before the first "during"
        // upload, so none of those may have been stored.
        Assert.Equal([("after", 4), ("before", 3)], ClientCuts.Leaderboard(await services.TopScoresAsync()));
    }

    /// <summary>
    /// The first write after the disk fills may still fit in room the database had already claimed, so uploads go
    /// on until one is refused; none may be answered with anything but 200 or 503.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> SaveUntilRefusedAsync(RunningServices services)
    {
        // The bound keeps a service that never refuses from looping for ever.
        for (var i = 0; i < 200; i++)
        {
            using var response = await services.SaveScoreAsync("during" + i, "1");
            if (response.StatusCode != HttpStatusCode.OK)
            {
                return (response.StatusCode, await response.Content.ReadAsStringAsync());
            }
        }

        // Returning OK makes the caller's check for 503 fail.
        return (HttpStatusCode.OK, "every upload was saved");
    }

    /// <summary>
    /// " at " is how the frames of a .NET stack trace begin, so a trace is caught even when it was
    /// joined into one line. A message that uses the word on its own would fail too.
    /// </summary>
    private static void AssertOneLine(string text, string expectedPart)
    {
        Assert.Contains(expectedPart, text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);
        Assert.DoesNotContain(" at ", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the bare database name, which the administrative statements need in place of a
    /// connection string.
    /// </summary>
    private static string Name(string connectionString)
    {
        return new NpgsqlConnectionStringBuilder(connectionString).Database!;
    }

    /// <summary>
    /// Connects to "postgres" and not to the database under test, because PostgreSQL does not let a
    /// session forbid connections to the database it is in.
    /// </summary>
    private static async Task AdminAsync(TemporaryPostgres server, string statement)
    {
        await using var connection = new NpgsqlConnection(server.ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = statement;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The port number is read before the listener is disposed; once this returns, the port is free
    /// again and nothing answers there.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
