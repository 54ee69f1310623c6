using Npgsql;

namespace Gloopa.LocalServices.Tests;

/// <summary>
/// A PostgreSQL database the owner (the test server's superuser) has migrated, and an account of its own that may
/// only read and write the rows, as instances of a least-privilege deployment log in.
/// </summary>
internal static class RowsOnlyAccount
{
    /// <param name="connectionLimit">Connections the server admits the account at once; -1 for no limit.</param>
    /// <returns>The place, its database reached as the account, and the account's name.</returns>
    public static async Task<(ServicesPlace Place, string Account)> NewAsync(int connectionLimit = -1)
    {
        var owner = await ServicesPlace.NewAsync(Store.Postgres);
        await using (await LocalServicesHost.StartAsync(owner.Options()))
        {
        }

        var account = "rows_" + Guid.NewGuid().ToString("N")[..8];
        await using (var connection = new NpgsqlConnection(owner.Database))
        {
            await connection.OpenAsync();
            await using var grant = new NpgsqlCommand($"""
                CREATE ROLE {account} LOGIN PASSWORD '{account}' CONNECTION LIMIT {connectionLimit};
                GRANT SELECT, INSERT, UPDATE ON scores, devices, schema_version TO {account};
                """, connection);
            await grant.ExecuteNonQueryAsync();
        }

        var asAccount = new NpgsqlConnectionStringBuilder(owner.Database) { Username = account, Password = account }.ToString();
        return (owner with { Database = asAccount }, account);
    }
}
