/*
 * Holds the SQLite and PostgreSQL stores to the same answers, and covers how a start treats
 * databases in various states: empty, migrated before, too new, in another encoding or used by
 * another program. The tests drive the services over HTTP or start hosts directly, and use
 * connections of their own to prepare or inspect the tables. Preparation has to come before the
 * start under test, because that is when a database is accepted, migrated or refused. Freshly
 * named folders and databases keep the tests apart.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Gloopa.LocalServices.Storage;
using Gloopa.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Gloopa.LocalServices.Tests;

public sealed class TwoStoresTests
{
    /// <summary>
    /// Names that go wrong when text is mishandled: characters outside ASCII and an emoji that
    /// takes two UTF-16 units, quotes and backslashes that JSON must escape, apostrophes and SQL
    /// that must stay plain data, and a name of nothing but spaces.
    /// </summary>
    private static readonly string[] Names =
        ["Ann", "Bo", "Zoë 🎮", "日本語の名前", "say \"hi\"", "back\\slash", "O'Brien", "a,b", "  ", "x'); DROP TABLE scores; --"];

    [Fact]
    public async Task SqliteAndPostgresGiveTheSameAnswersByteForByte()
    {
        await using var sqlite = await RunningServices.StartAsync(Store.Sqlite);
        await using var postgres = await RunningServices.StartAsync(Store.Postgres);

        var fromSqlite = await ConversationAsync(sqlite);
        var fromPostgres = await ConversationAsync(postgres);

        // Equal counts come first so that the loop cannot run past the shorter list; comparing one
        // answer at a time then shows which one differs.
        Assert.Equal(fromSqlite.Count, fromPostgres.Count);
        for (var i = 0; i < fromSqlite.Count; i++)
        {
            Assert.Equal(fromSqlite[i], fromPostgres[i]);
        }

        // Two stores that refused everything alike would pass the loop. A full list of 20 after 22
        // uploads shows that scores were really stored and that the list is cut.
        Assert.Equal(20, ClientCuts.Leaderboard(await postgres.TopScoresAsync()).Count);
    }

    [Fact]
    public async Task TwoInstancesOverOnePostgresShareTheListAtOnce()
    {
        await using var first = await RunningServices.StartAsync(Store.Postgres);
        await using var second = await first.StartAnotherAsync();
        using var secondClient = new HttpClient { BaseAddress = new Uri(second.BaseUrl) };

        using (await first.SaveScoreAsync("through-first", "10"))
        {
        }

        // Each instance is asked right after the other has written, with no wait in between, so a
        // score must be visible through the shared database as soon as its upload is answered.
        var seenBySecond = await secondClient.GetStringAsync("/video_games/topscore/23");
        using (await secondClient.PostAsync("/video_games/score/save", Form("through-second", "12")))
        {
        }

        var seenByFirst = await first.TopScoresAsync();

        Assert.NotEqual(first.BaseUrl, second.BaseUrl);
        Assert.Equal("[{\"player\":\"through-first\",\"score\":10}]", seenBySecond);
        Assert.Equal("[{\"player\":\"through-second\",\"score\":12},{\"player\":\"through-first\",\"score\":10}]", seenByFirst);
    }

    [Fact]
    public async Task InstancesStartingTogetherOnAnEmptyPostgresMigrateItOnce()
    {
        var place = await ServicesPlace.NewAsync(Store.Postgres);

        // WhenAll runs through the whole sequence before it waits, so all four starts are under
        // way together and compete to migrate the same empty database.
        var hosts = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => LocalServicesHost.StartAsync(place.Options())));
        long versions;
        await using (var connection = new NpgsqlConnection(place.Database))
        {
            await connection.OpenAsync();
            // Counts rows instead of reading the version, so a migration recorded twice would show
            // as 2.
            await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM schema_version", connection);
            versions = (long)(await command.ExecuteScalarAsync())!;
        }

        // The hosts are disposed before the assertion, so a failed check does not leave them
        // running.
        foreach (var host in hosts)
        {
            await host.DisposeAsync();
        }

        Assert.Equal(1, versions);
    }

    /// <summary>The owner migrates once; the instances then log in as an account that may only read and write the rows.</summary>
    [Fact]
    public async Task PostgresAccountWithoutTheRightToCreateTablesServesADatabaseMigratedBefore()
    {
        var (place, _) = await RowsOnlyAccount.NewAsync();
        await using var services = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place);
        using var saved = await services.SaveScoreAsync("Least", "5");

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        Assert.Equal("[{\"player\":\"Least\",\"score\":5}]", await services.TopScoresAsync());
    }

    /// <summary>
    /// A database made with a single-byte encoding cannot hold most names players type; it is refused at the start
    /// instead of answering 503 to each such upload. SQL_ASCII keeps the bytes it is given, so every name comes back.
    /// </summary>
    [Theory]
    [InlineData("LATIN1", false)]
    [InlineData("WIN1252", false)]
    [InlineData("SQL_ASCII", true)]
    [InlineData("UTF8", true)]
    public async Task PostgresDatabaseThatCannotHoldEveryNameIsRefusedAtTheStart(string encoding, bool serves)
    {
        var (server, name) = await NewDatabaseAsync(encoding);

        var place = new ServicesPlace(Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", name), server.ConnectionString(name));
        if (!serves)
        {
            // The message has to name both the encoding that was found and the one to use, so that
            // the operator knows what to change.
            var error = await Assert.ThrowsAnyAsync<IOException>(() => LocalServicesHost.StartAsync(place.Options()));
            Assert.Contains(encoding, error.Message, StringComparison.Ordinal);
            Assert.Contains("UTF8", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', error.Message);
            return;
        }

        await using var services = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place);
        // All four get the score 3, so the list falls back on the order of upload. Comparing it
        // with this array therefore checks the tie-breaking as well as the text.
        string[] names = ["Ann", "Zoë 🎮", "日本語の名前", "O'Brien"];
        foreach (var player in names)
        {
            using var saved = await services.SaveScoreAsync(player, "3");
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        }

        Assert.Equal(names, ClientCuts.Leaderboard(await services.TopScoresAsync()).Select(row => row.Player));
    }

    /// <summary>
    /// A single-byte database the services migrated before that check existed keeps serving the names it can hold:
    /// the refusal is for making tables in a new one, not for stopping one in use.
    /// </summary>
    [Fact]
    public async Task PostgresDatabaseInUseWithASingleByteEncodingKeepsServing()
    {
        var (server, name) = await NewDatabaseAsync("LATIN1");
        await using (var earlier = new NpgsqlConnection(server.ConnectionString(name)))
        {
            await earlier.OpenAsync();
            // Runs the services' own first migration step and records version 1 by hand, which
            // makes the database look migrated. Without that record, the start would treat it as
            // new and refuse its encoding. "René" fits into LATIN1, so the row can be stored.
            await using var migrate = new NpgsqlCommand(PostgresDatabase.Steps[0]
                + "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version (version) VALUES (1);"
                + "INSERT INTO scores (game_id, player, score, ip, ua, saved_utc) VALUES ('23', 'René', 7, '127.0.0.1', 'x', '2026-01-01T00:00:00Z')", earlier);
            await migrate.ExecuteNonQueryAsync();
        }

        var place = new ServicesPlace(Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", name), server.ConnectionString(name));
        await using var services = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place);
        using var saved = await services.SaveScoreAsync("Ann", "3");

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        // René leads with 7 against Ann's 3, so the row from before the start and the new upload
        // both come back, in rank order.
        Assert.Equal(["René", "Ann"], ClientCuts.Leaderboard(await services.TopScoresAsync()).Select(row => row.Player));
    }

    /// <summary>A new, empty database on the shared test server, keeping text as <paramref name="encoding"/>.</summary>
    private static async Task<(TemporaryPostgres Server, string Name)> NewDatabaseAsync(string encoding)
    {
        var server = await TemporaryPostgres.Shared;
        // A name of lower-case letters, digits and an underscore needs no quoting as an
        // identifier, and it stays the same when PostgreSQL folds unquoted names to lower case.
        var name = "enc_" + Guid.NewGuid().ToString("N")[..8];
        await using var admin = new NpgsqlConnection(server.ConnectionString("postgres"));
        await admin.OpenAsync();
        // PostgreSQL allows an encoding other than the template's when copying template0, but not
        // from the default template1. CREATE DATABASE takes no parameters, so both values are
        // written into the statement.
        await using var create = new NpgsqlCommand($"CREATE DATABASE {name} ENCODING '{encoding}' TEMPLATE template0", admin);
        await create.ExecuteNonQueryAsync();
        return (server, name);
    }

    /// <summary>A database that already holds a table of the same name from another program, not ours.</summary>
    [Theory]
    [InlineData(Store.Sqlite)]
    [InlineData(Store.Postgres)]
    public async Task TableOfAnotherProgramUnderOneOfTheServicesNamesIsRefusedInOneLineAndLeftAlone(Store store)
    {
        var place = await ServicesPlace.NewAsync(store);
        // Written so that both databases accept it. The table shares the name devices with one of
        // the services' own, but has quite different columns.
        const string Theirs = "CREATE TABLE devices (id INTEGER PRIMARY KEY, name TEXT NOT NULL); INSERT INTO devices (id, name) VALUES (1, 'printer')";
        await using (var other = await OpenOtherProgramAsync(place))
        {
            await using var create = other.CreateCommand();
            create.CommandText = Theirs;
            await create.ExecuteNonQueryAsync();
        }

        var error = await Assert.ThrowsAnyAsync<IOException>(() => LocalServicesHost.StartAsync(place.Options()));

        Assert.Contains("table devices", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
        // Reads the row back over a new connection after the refused start: finding 'printer'
        // shows that the table was neither dropped nor replaced.
        await using var after = await OpenOtherProgramAsync(place);
        await using var read = after.CreateCommand();
        read.CommandText = "SELECT name FROM devices WHERE id = 1";
        Assert.Equal("printer", await read.ExecuteScalarAsync());
    }

    [Theory]
    [InlineData(Store.Sqlite)]
    [InlineData(Store.Postgres)]
    public async Task DatabaseFromANewerVersionIsRefusedInOneLine(Store store)
    {
        var place = await ServicesPlace.NewAsync(store);
        // A first start builds the real schema, and a version far above it is then added. The
        // block ends before the second start, so that start meets a database no other host is
        // using.
        await using (var services = await LocalServicesHost.StartAsync(place.Options()))
        {
            await using var connection = await services.Database.OpenConnectionAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO schema_version (version) VALUES (99)";
            await command.ExecuteNonQueryAsync();
        }

        var error = await Assert.ThrowsAnyAsync<IOException>(() => LocalServicesHost.StartAsync(place.Options()));

        Assert.Contains("schema version 99", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public async Task SqliteFileFromBeforeSchemaVersionsKeepsItsScores()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The file name has to be the one the services open in their data folder; under another
        // name they would start on a new, empty file. The tables below come without a
        // schema_version table, which is what marks the file as older.
        await using (var old = new SqliteConnection("Data Source=" + Path.Combine(dir, "gloopa-services.db")))
        {
            await old.OpenAsync();
            await using var command = old.CreateCommand();
            command.CommandText = """
                CREATE TABLE scores (id INTEGER PRIMARY KEY AUTOINCREMENT, game_id TEXT NOT NULL, player TEXT NOT NULL,
                    score INTEGER NOT NULL, ip TEXT NOT NULL, ua TEXT NOT NULL, saved_utc TEXT NOT NULL);
                CREATE INDEX scores_by_rank ON scores (game_id, score DESC, id);
                CREATE TABLE devices (device_id TEXT PRIMARY KEY, radio_id TEXT NOT NULL, ip TEXT NOT NULL,
                    first_seen_utc TEXT NOT NULL, last_seen_utc TEXT NOT NULL, uploads INTEGER NOT NULL);
                INSERT INTO scores (game_id, player, score, ip, ua, saved_utc) VALUES ('23', 'Kept', 17, '', 'android', '2026-01-01');
                """;
            await command.ExecuteNonQueryAsync();
        }

        // Microsoft.Data.Sqlite keeps closed connections in a pool with the file still open.
        // Clearing the pools lets go of the file before the services open it.
        SqliteConnection.ClearAllPools();
        await using var services = await RunningServices.StartAsync(Store.Sqlite, p => p.Options(), new ServicesPlace(dir, null));

        Assert.Equal("[{\"player\":\"Kept\",\"score\":17}]", await services.TopScoresAsync());
    }

    [Fact]
    public async Task SqliteServesTheTopListFromTheRankIndexWithoutSorting()
    {
        await using var services = await RunningServices.StartAsync(Store.Sqlite);
        await using var connection = await services.Host.Database.OpenConnectionAsync();
        await using var command = connection.CreateCommand();
        // The plan is made for the text written here, so it has to be kept in step with the query
        // the services use for the list.
        command.CommandText = "EXPLAIN QUERY PLAN SELECT player, score FROM scores WHERE game_id = '23' ORDER BY score DESC, id ASC LIMIT 20";

        // SQLite puts the readable description of each plan step in the fourth column.
        var plan = await ReadAllAsync(command, column: 3);

        Assert.Contains("USING INDEX scores_by_rank", plan, StringComparison.Ordinal);
        // SQLite reports a separate sorting step as "USE TEMP B-TREE FOR ORDER BY"; its absence
        // shows that the index already supplies the order.
        Assert.DoesNotContain("TEMP B-TREE", plan, StringComparison.Ordinal);
    }

    [Fact]
    public async Task PostgresServesTheTopListFromTheRankIndexWithoutSorting()
    {
        await using var services = await RunningServices.StartAsync(Store.Postgres);
        await using var connection = await services.Host.Database.OpenConnectionAsync();
        await using (var fill = connection.CreateCommand())
        {
            // On a nearly empty table the planner would rather read everything and sort it, so the
            // index needs many rows to be worthwhile. 20000 rows over 5000 scores give each score
            // four times, so ties on id occur too. ANALYZE brings the planner's statistics up to
            // date at once instead of waiting for autovacuum.
            fill.CommandText = """
                INSERT INTO scores (game_id, player, score, ip, ua, saved_utc)
                SELECT '23', 'p' || n, n % 5000, '', 'android', '' FROM generate_series(1, 20000) AS n;
                ANALYZE scores;
                """;
            await fill.ExecuteNonQueryAsync();
        }

        await using var command = connection.CreateCommand();
        command.CommandText = "EXPLAIN SELECT player, score FROM scores WHERE game_id = '23' ORDER BY score DESC, id ASC LIMIT 20";

        // PostgreSQL returns its plan as a single text column with one row for each line.
        var plan = await ReadAllAsync(command, column: 0);

        Assert.Contains("Index Scan using scores_by_rank", plan, StringComparison.Ordinal);
        // Also catches "Incremental Sort", which PostgreSQL may choose when an index supplies just
        // part of the order.
        Assert.DoesNotContain("Sort", plan, StringComparison.Ordinal);
    }

    /// <summary>Uploads, refusals and reads in one fixed order; every answer as status, content type and body.</summary>
    private static async Task<List<string>> ConversationAsync(RunningServices services)
    {
        var answers = new List<string>();
        // Each call is awaited before the next request is made, so both stores see the same
        // sequence and the answers line up by index.
        async Task Record(Task<HttpResponseMessage> sending)
        {
            using var response = await sending;
            answers.Add($"{(int)response.StatusCode} {response.Content.Headers.ContentType} {await response.Content.ReadAsStringAsync()}");
        }

        await Record(services.Client.GetAsync("/video_games/topscore/23"));
        for (var i = 0; i < 22; i++)
        {
            // The first ten names are used as they are, later ones get the round's number so that
            // they differ: round 12 sends "Zoë 🎮12".
            var name = Names[i % Names.Length] + (i >= Names.Length ? i.ToString(CultureInfo.InvariantCulture) : string.Empty);
            // The scores run 0, 7, 5, 3, 1, 8, 6, 4, 2 and then start again, so rounds 0, 9 and 18
            // all send 0. That mixes the ranks and makes ties, and the list read after each upload
            // would show a store that breaks them differently.
            await Record(services.Client.PostAsync("/video_games/score/save", Form(name, ((i * 7) % 9).ToString(CultureInfo.InvariantCulture))));
            await Record(services.Client.GetAsync("/video_games/topscore/23"));
        }

        // An empty player name and a score that is not a whole number. No particular answer is
        // demanded here; what counts is that both stores give the same one.
        await Record(services.Client.PostAsync("/video_games/score/save", Form("", "1")));
        await Record(services.Client.PostAsync("/video_games/score/save", Form("bad", "7.5")));
        await Record(services.Client.PostAsync("/store-device-id",
            new FormUrlEncodedContent([new("radio_id", "9999"), new("device_id", "ad-id-1")])));
        // A game without uploads, to show that the scores of game 23 do not leak into another
        // list.
        await Record(services.Client.GetAsync("/video_games/topscore/24"));
        return answers;
    }

    /// <summary>
    /// Always uploads for game 23, the one whose list the tests read.
    /// </summary>
    private static FormUrlEncodedContent Form(string player, string score)
    {
        return new FormUrlEncodedContent(
        [
            new("video_game_id", "23"), new("player", player), new("score", score), new("ip", "127.0.0.1"), new("ua", "android"),
        ]);
    }

    /// <summary>
    /// Opens the place's database as a foreign program would, before or after the services have
    /// used it. The connection is returned open and the caller disposes it.
    /// </summary>
    private static async Task<System.Data.Common.DbConnection> OpenOtherProgramAsync(ServicesPlace place)
    {
        System.Data.Common.DbConnection connection;
        if (place.Database is { } postgres)
        {
            connection = new NpgsqlConnection(postgres);
        }
        else
        {
            // The folder may not exist yet: ServicesPlace.NewAsync merely names it, and SQLite
            // creates a missing file but not a missing folder.
            Directory.CreateDirectory(place.DataDirectory);
            // Without pooling, disposing the connection really closes the file, so nothing is left
            // holding it when the services start.
            connection = new SqliteConnection("Data Source=" + Path.Combine(place.DataDirectory, "gloopa-services.db") + ";Pooling=False");
        }

        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Joins one column of all rows, a line for each, so that a plan spread over several rows can
    /// be searched as a single text.
    /// </summary>
    private static async Task<string> ReadAllAsync(System.Data.Common.DbCommand command, int column)
    {
        var text = new StringBuilder();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            text.AppendLine(reader.GetValue(column).ToString());
        }

        return text.ToString();
    }
}
