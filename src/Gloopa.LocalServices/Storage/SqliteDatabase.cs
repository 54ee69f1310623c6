using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Storage;

/// <summary>One SQLite file: the embedded default of the game, and a single stand-alone instance.</summary>
internal sealed class SqliteDatabase : ServicesDatabase
{
    public const string FileName = "gloopa-services.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            game_id TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            ip TEXT NOT NULL,
            ua TEXT NOT NULL,
            saved_utc TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (game_id, score DESC, id);
        CREATE TABLE IF NOT EXISTS devices (
            device_id TEXT PRIMARY KEY,
            radio_id TEXT NOT NULL,
            ip TEXT NOT NULL,
            first_seen_utc TEXT NOT NULL,
            last_seen_utc TEXT NOT NULL,
            uploads INTEGER NOT NULL
        );
        """,
    ];

    private readonly string connectionString;

    /// <summary>
    /// SQLite lets one writer in at a time, and a second writer that finds the file locked can fail at once
    /// instead of waiting, so the writes of all request threads queue here.
    /// </summary>
    private readonly SemaphoreSlim writeGate = new(1, 1);

    private SqliteDatabase(string path)
    {
        FilePath = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public override string FilePath { get; }

    public override string Description => "SQLite file " + FilePath;

    protected override IReadOnlyList<string> SchemaSteps => Steps;

    protected override string VersionTableCountQuery =>
        "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";

    /// <summary>
    /// Opens (or creates) the file. A file that is not a usable database is renamed aside and a fresh one started,
    /// so a damaged file never keeps the game from starting; one that cannot be written stops the start.
    /// </summary>
    public static async Task<SqliteDatabase> OpenAsync(string path, ILogger logger, CancellationToken cancellationToken)
    {
        var database = new SqliteDatabase(Path.GetFullPath(path));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(database.FilePath)!);
            try
            {
                await database.MigrateAsync(cancellationToken);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                SqliteConnection.ClearAllPools();
                var aside = database.FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                File.Move(database.FilePath, aside, overwrite: true);
                logger.LogWarning("local services: database {Path} is damaged ({Message}); set aside as {Aside}, starting empty",
                    database.FilePath, e.Message, aside);
                await database.MigrateAsync(cancellationToken);
            }
        }
        catch (Exception e) when (e is SqliteException or UnauthorizedAccessException or IOException)
        {
            SqliteConnection.ClearAllPools();
            throw new IOException($"the database {database.FilePath} cannot be opened for writing: {ErrorText.OneLine(e)}", e);
        }

        return database;
    }

    public override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken cancellationToken)
    {
        await writeGate.WaitAsync(cancellationToken);
        return new Release(writeGate);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open; release it so the folder can be moved or reopened.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    protected override DbConnection CreateConnection()
    {
        return new SqliteConnection(connectionString);
    }

    protected override Task BeforeMigrationAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        // Write-ahead logging lets the top-score reads go on while a score is written.
        return Sql.ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", cancellationToken);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                gate.Release();
            }
        }
    }
}
