using System.Data.Common;
using Gloopa.LocalServices;
using Gloopa.Testing;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Gloopa.Bench.Services;

/// <summary>
/// One store for the benchmark: a fresh SQLite folder or a fresh database on the benchmark's own PostgreSQL, and a
/// direct connection to it for seeding rows and checking what was stored.
/// </summary>
public sealed class BenchStore
{
    private BenchStore(string name, string dataDirectory, string? database)
    {
        Name = name;
        DataDirectory = dataDirectory;
        Database = database;
    }

    public string Name { get; }

    public string DataDirectory { get; }

    public string? Database { get; }

    public static BenchStore Sqlite()
    {
        return new BenchStore("SQLite", Path.Combine(Path.GetTempPath(), "gloopa-bench-services-" + Guid.NewGuid().ToString("N")), null);
    }

    public static async Task<BenchStore> PostgresAsync(TemporaryPostgres server)
    {
        return new BenchStore("PostgreSQL", Path.Combine(Path.GetTempPath(), "gloopa-bench-services-" + Guid.NewGuid().ToString("N")),
            await server.CreateDatabaseAsync());
    }

    /// <summary>
    /// The options of a stand-alone backend, with the upload rate limit still in the path but set far above the
    /// load: the hundred clients each upload 200 scores within seconds.
    /// </summary>
    public LocalServicesOptions Options() => new()
    {
        DataDirectory = DataDirectory,
        Database = Database,
        MaxConnections = 1000,
        ScoreUploadsPerMinute = 10_000_000,
    };

    public async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = Database is null
            ? new SqliteConnection("Data Source=" + Path.Combine(DataDirectory, "gloopa-services.db"))
            : new NpgsqlConnection(Database);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Adds generated rows in one statement, as many as a busy backend would hold after months.</summary>
    public async Task SeedAsync(int rows)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandTimeout = 600;
        command.CommandText = Database is null
            ? """
              WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @rows)
              INSERT INTO scores (game_id, player, score, ip, ua, saved_utc)
              SELECT '23', 'seed' || i, abs(random()) % 100000, '127.0.0.1', 'android', '' FROM n
              """
            : """
              INSERT INTO scores (game_id, player, score, ip, ua, saved_utc)
              SELECT '23', 'seed' || i, (random() * 100000)::int, '127.0.0.1', 'android', '' FROM generate_series(1, @rows) AS i;
              ANALYZE scores;
              """;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@rows";
        parameter.Value = rows;
        command.Parameters.Add(parameter);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>How many rows each player name of the load has.</summary>
    public async Task<Dictionary<string, long>> RowsPerPlayerAsync(string prefix)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT player, COUNT(*) FROM scores WHERE player LIKE @prefix GROUP BY player";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@prefix";
        parameter.Value = prefix + "%";
        command.Parameters.Add(parameter);
        var rows = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            rows[reader.GetString(0)] = reader.GetInt64(1);
        }

        return rows;
    }
}
