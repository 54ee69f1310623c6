using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Storage;

/// <summary>The SQLite file that keeps scores and device ids across restarts.</summary>
internal sealed class ServicesDatabase
{
    public const string FileName = "gloopa-services.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string Schema = """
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
        """;

    private readonly string connectionString;

    private ServicesDatabase(string path)
    {
        FilePath = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public string FilePath { get; }

    /// <summary>
    /// Held around every write. Requests are served on many threads and SQLite lets one writer in at a time;
    /// a second writer that finds the file locked can fail at once instead of waiting, so writes queue here.
    /// </summary>
    public object WriteGate { get; } = new();

    /// <summary>
    /// Opens (or creates) the database in <paramref name="directory"/>. A file that is not a usable database
    /// is renamed aside and a fresh one started, so a damaged file never keeps the game from starting.
    /// </summary>
    public static ServicesDatabase Open(string directory, ILogger logger)
    {
        Directory.CreateDirectory(directory);
        var database = new ServicesDatabase(Path.Combine(directory, FileName));
        try
        {
            database.CreateSchema();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            SqliteConnection.ClearAllPools();
            var aside = database.FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            File.Move(database.FilePath, aside, overwrite: true);
            logger.LogWarning("local services: database {Path} is damaged ({Message}); set aside as {Aside}, starting empty",
                database.FilePath, e.Message, aside);
            database.CreateSchema();
        }

        return database;
    }

    public SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private void CreateSchema()
    {
        using var connection = OpenConnection();
        using var command = connection.CreateCommand();
        // Write-ahead logging lets the top-score reads go on while a score is written.
        command.CommandText = "PRAGMA journal_mode=WAL;" + Schema;
        command.ExecuteNonQuery();
    }
}
