using System.Data.Common;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Storage;

/// <summary>
/// The database that keeps scores and device ids: a SQLite file (the default) or a PostgreSQL server. Both hold
/// the same tables and answer the same statements, so every answer of the services is the same from either.
/// </summary>
internal abstract partial class ServicesDatabase : IAsyncDisposable
{
    /// <summary>Where the data lives, for the banner and for messages; never holds a password.</summary>
    public abstract string Description { get; }

    /// <summary>The SQLite file, or empty for a server.</summary>
    public virtual string FilePath => string.Empty;

    /// <summary>
    /// The schema, one step per version: step N takes a database at version N-1 to version N. A change of the
    /// schema is a new step at the end, never an edit of a step that has shipped.
    /// </summary>
    protected abstract IReadOnlyList<string> SchemaSteps { get; }

    /// <summary>The columns the statements of the stores use, per table.</summary>
    private static readonly (string Table, string Columns)[] Columns =
    [
        ("scores", "id, game_id, player, score, ip, ua, saved_utc"),
        ("devices", "device_id, radio_id, ip, first_seen_utc, last_seen_utc, uploads"),
    ];

    /// <summary>A query that counts 1 when the table schema_version exists, else 0.</summary>
    protected abstract string VersionTableCountQuery { get; }

    /// <summary>
    /// Opens the database named by <paramref name="options"/>, brings its schema up to date and proves that it takes
    /// writes, so a database that cannot be written stops the start instead of failing every upload later.
    /// </summary>
    /// <exception cref="IOException">The database cannot be opened, migrated or written; the message is one line.</exception>
    public static async Task<ServicesDatabase> OpenAsync(LocalServicesOptions options, ILogger logger, CancellationToken cancellationToken)
    {
        var location = options.Database;
        if (string.IsNullOrWhiteSpace(location))
        {
            location = Path.Combine(options.DataDirectory ?? string.Empty, SqliteDatabase.FileName);
        }

        // A value with a Host key is a connection string even when it does not parse, so that a mistyped one is
        // refused instead of becoming the name of a SQLite file; a file path never loads the PostgreSQL client.
        if (HostKey().IsMatch(location))
        {
            return await OpenPostgresAsync(location, logger, cancellationToken);
        }

        return await SqliteDatabase.OpenAsync(location, logger, cancellationToken);
    }

    public async Task<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken = default)
    {
        var connection = CreateConnection();
        try
        {
            await OpenAsync(connection, cancellationToken);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Held around every write; a store that serialises writers itself hands out nothing.</summary>
    public virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken cancellationToken)
    {
        return ValueTask.FromResult<IDisposable?>(null);
    }

    public abstract ValueTask DisposeAsync();

    protected abstract DbConnection CreateConnection();

    /// <summary>Opens a connection made by <see cref="CreateConnection"/>; a server may make it wait for room.</summary>
    protected virtual Task OpenAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        return connection.OpenAsync(cancellationToken);
    }

    /// <summary>Runs on the migrating connection before its transaction begins.</summary>
    protected virtual Task BeforeMigrationAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs inside the migrating transaction on a database that has none of the services' schema yet, before the
    /// first step; it refuses what this program should not make its tables in. A database migrated before is not
    /// asked again, so what served it keeps serving it.
    /// </summary>
    protected virtual Task CheckNewDatabaseAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }

    /// <summary>Runs first inside the migrating transaction; a server shared by several instances takes a lock here.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        return Task.CompletedTask;
    }

    /// <summary>Applies the schema steps the database has not had yet, all in one transaction.</summary>
    protected async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await BeforeMigrationAsync(connection, cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await LockForMigrationAsync(connection, transaction, cancellationToken);

        // A database made earlier is only read and written here: a server account with no right to create tables
        // (least privilege, the owner having migrated) serves it as well as the owner does.
        if (Convert.ToInt64(await Sql.ScalarAsync(connection, transaction, VersionTableCountQuery, cancellationToken)) == 0)
        {
            await Sql.ExecuteAsync(connection, transaction, "CREATE TABLE schema_version (version INTEGER NOT NULL)", cancellationToken);
        }

        var current = Convert.ToInt32(await Sql.ScalarAsync(connection, transaction,
            "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellationToken));
        var steps = SchemaSteps;
        if (current > steps.Count)
        {
            throw new IOException($"{Description} has schema version {current}; this program knows versions up to {steps.Count}");
        }

        if (current == 0)
        {
            await CheckNewDatabaseAsync(connection, transaction, cancellationToken);
        }

        for (var version = current + 1; version <= steps.Count; version++)
        {
            await Sql.ExecuteAsync(connection, transaction, steps[version - 1], cancellationToken);
            await using var stamp = Sql.Command(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)");
            Sql.Add(stamp, "@version", version);
            await stamp.ExecuteNonQueryAsync(cancellationToken);
        }

        await CheckColumnsAsync(connection, transaction, cancellationToken);

        // A write that changes nothing, so a read-only file, a full disk or a read-only server shows now.
        await Sql.ExecuteAsync(connection, transaction, "UPDATE schema_version SET version = version", cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// A table of the same name that another program made in the database is kept by the steps' IF NOT EXISTS;
    /// every statement on it would then fail, so it stops the start instead, untouched.
    /// </summary>
    private static async Task CheckColumnsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        foreach (var (table, columns) in Columns)
        {
            try
            {
                await Sql.ExecuteAsync(connection, transaction, $"SELECT {columns} FROM {table} WHERE 1 = 0", cancellationToken);
            }
            catch (DbException e)
            {
                // The one-line message adds the database's own words after this.
                throw new IOException($"its table {table} is not the services' own (another program's?)", e);
            }
        }
    }

    /// <summary>Host=, or its other name Server=, as the first key or after a semicolon, in any case.</summary>
    [GeneratedRegex(@"(^|;)\s*(host|server)\s*=", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex HostKey();

    // Kept apart so that the PostgreSQL client is loaded only by a program that asks for it.
    private static async Task<ServicesDatabase> OpenPostgresAsync(string connectionString, ILogger logger, CancellationToken cancellationToken)
    {
        return await PostgresDatabase.OpenAsync(connectionString, logger, cancellationToken);
    }
}
