using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Gloopa.LocalServices.Storage;

/// <summary>
/// A PostgreSQL database shared by any number of service processes. The processes keep nothing of their own
/// between requests, so a score saved through one is in the list of every other at once.
/// </summary>
internal sealed class PostgresDatabase : ServicesDatabase
{
    /// <summary>Any fixed number; every instance takes the same lock, so only one migrates at a time.</summary>
    internal const long MigrationLock = 0x676c6f6f7061;

    private const string IdleLifetimeKey = "Connection Idle Lifetime";
    private const string PruningIntervalKey = "Connection Pruning Interval";

    internal static readonly string[] Steps =
    [
        """
        CREATE TABLE IF NOT EXISTS scores (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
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
            uploads BIGINT NOT NULL
        );
        """,
    ];

    private readonly NpgsqlDataSource dataSource;
    private readonly ConnectionRoom room;

    private PostgresDatabase(NpgsqlDataSource dataSource, string description, ConnectionRoom room)
    {
        this.dataSource = dataSource;
        Description = description;
        this.room = room;
    }

    public override string Description { get; }

    protected override IReadOnlyList<string> SchemaSteps => Steps;

    /// <summary>Looked up on the search path, where an unqualified CREATE TABLE would put it.</summary>
    protected override string VersionTableCountQuery =>
        "SELECT CASE WHEN to_regclass('schema_version') IS NULL THEN 0 ELSE 1 END";

    public static async Task<PostgresDatabase> OpenAsync(string connectionString, ILogger logger, CancellationToken cancellationToken)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new IOException("the PostgreSQL connection string does not fit: " + ErrorText.OneLine(e), e);
        }

        settings.ApplicationName ??= "Gloopa.LocalServices";
        if (!settings.ShouldSerialize(IdleLifetimeKey) && !settings.ShouldSerialize(PruningIntervalKey))
        {
            // Instances share the server's connections. After a burst Npgsql would keep the idle ones for five
            // minutes, and another instance that the server then admits no more connections could serve nobody.
            settings.ConnectionIdleLifetime = 10;
            settings.ConnectionPruningInterval = 1;
        }

        var description = $"PostgreSQL database {settings.Database ?? settings.Username} on {settings.Host}:{settings.Port}";
        var dataSource = NpgsqlDataSource.Create(settings);
        var room = new ConnectionRoom(Math.Max(1, settings.MaxPoolSize),
            settings.Timeout > 0 ? TimeSpan.FromSeconds(settings.Timeout) : Timeout.InfiniteTimeSpan, logger);
        var database = new PostgresDatabase(dataSource, description, room);
        try
        {
            await database.MigrateAsync(cancellationToken);
        }
        catch (Exception e)
        {
            await database.DisposeAsync();
            if (e is DbException or IOException or TimeoutException or InvalidOperationException)
            {
                throw new IOException($"the {description} cannot be opened for writing: {ErrorText.OneLine(e)}", e);
            }

            // A cancelled start stays a cancellation, with the pool closed.
            throw;
        }

        return database;
    }

    public override ValueTask DisposeAsync()
    {
        room.Dispose();
        return dataSource.DisposeAsync();
    }

    protected override DbConnection CreateConnection()
    {
        return dataSource.CreateConnection();
    }

    protected override Task OpenAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        return room.OpenAsync(connection, cancellationToken);
    }

    /// <summary>
    /// A database made with a single-byte encoding (LATIN1, WIN1252, ...) cannot hold most of the names players type,
    /// so each of their uploads would fail; the services make no tables in one. SQL_ASCII keeps the bytes it is
    /// given, which is all the services need. One the services already use keeps serving the names it can hold.
    /// </summary>
    protected override async Task CheckNewDatabaseAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var encoding = Convert.ToString(await Sql.ScalarAsync(connection, transaction, "SHOW server_encoding", cancellationToken),
            CultureInfo.InvariantCulture);
        if (encoding is not ("UTF8" or "SQL_ASCII"))
        {
            throw new IOException($"it keeps text as {encoding}, which cannot hold every name a player may type; "
                + "make the database with ENCODING 'UTF8'");
        }
    }

    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Sql.Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)");
        Sql.Add(command, "@key", MigrationLock);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
