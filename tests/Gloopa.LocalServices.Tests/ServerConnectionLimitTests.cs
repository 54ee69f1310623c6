using System.Globalization;
using System.Net;
using Gloopa.LocalServices.Storage;
using Gloopa.Testing;
using Npgsql;

namespace Gloopa.LocalServices.Tests;

/// <summary>
/// A PostgreSQL server admits a fixed number of connections (max_connections, or a limit on the account or the
/// database), and several instances of the services share it. A burst of players larger than what the server
/// admits must wait for a connection, not be told that the storage is gone.
/// </summary>
public sealed class ServerConnectionLimitTests
{
    private const int ServerAdmits = 3;

    [Fact]
    public async Task BurstOfUploadsLargerThanTheServerAdmitsIsAllStored()
    {
        var place = await PlaceWithConnectionLimitAsync(ServerAdmits);
        await using var services = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place.Place);

        var answers = await UploadAtOnceAsync(services.BaseUrl, "burst", 40);

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(40, await services.Host.Scores.CountAsync("23"));
    }

    /// <summary>
    /// An instance that starts while another one's pool holds every connection the server admits, idle after a
    /// burst, is admitted once that pool lets its idle connections go, and serves.
    /// </summary>
    [Fact]
    public async Task InstanceStartingWhileAnotherHoldsEveryConnectionIsAdmittedAndServes()
    {
        var place = await PlaceWithConnectionLimitAsync(ServerAdmits);
        await using var first = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place.Place);
        await UploadAtOnceAsync(first.BaseUrl, "first", ServerAdmits);
        await AdmitOnlyWhatIsHeldAsync(place.Account);

        await using var second = await first.StartAnotherAsync();
        var answers = await UploadAtOnceAsync(second.BaseUrl, "second", 5);

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(ServerAdmits + 5, await first.Host.Scores.CountAsync("23"));
    }

    private static async Task<HttpStatusCode[]> UploadAtOnceAsync(string baseUrl, string player, int count)
    {
        using var client = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(90) };
        var uploads = Enumerable.Range(0, count).Select(async i =>
        {
            using var form = new FormUrlEncodedContent([
                new("video_game_id", "23"), new("player", player + i), new("score", "7"), new("ip", ""), new("ua", "android"),
            ]);
            using var answer = await client.PostAsync("/video_games/score/save", form);
            return answer.StatusCode;
        });
        return await Task.WhenAll(uploads);
    }

    private static async Task AdmitOnlyWhatIsHeldAsync(string account)
    {
        var server = await TemporaryPostgres.Shared;
        await using var admin = new NpgsqlConnection(server.ConnectionString("postgres"));
        await admin.OpenAsync();
        await using var held = new NpgsqlCommand($"SELECT count(*) FROM pg_stat_activity WHERE usename = '{account}'", admin);
        var count = Convert.ToInt32(await held.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
        Assert.True(count > 0, "the first instance keeps no connection after its burst");
        await using var limit = new NpgsqlCommand($"ALTER ROLE {account} CONNECTION LIMIT {count}", admin);
        await limit.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// A migrated database whose instances log in as an account the server admits <paramref name="connections"/>
    /// times at once (the test server's own account is a superuser, which no such limit binds).
    /// </summary>
    private static async Task<(ServicesPlace Place, string Account)> PlaceWithConnectionLimitAsync(int connections)
    {
        var owner = await ServicesPlace.NewAsync(Store.Postgres);
        await using (await LocalServicesHost.StartAsync(owner.Options()))
        {
        }

        var account = "few_" + Guid.NewGuid().ToString("N")[..8];
        await using (var connection = new NpgsqlConnection(owner.Database))
        {
            await connection.OpenAsync();
            await using var grant = new NpgsqlCommand($"""
                CREATE ROLE {account} LOGIN PASSWORD '{account}' CONNECTION LIMIT {connections};
                GRANT SELECT, INSERT, UPDATE ON scores, devices, schema_version TO {account};
                """, connection);
            await grant.ExecuteNonQueryAsync();
        }

        // Waiting for room is bounded by the connection string's Timeout; a loaded machine gets plenty of it here.
        var limited = new NpgsqlConnectionStringBuilder(owner.Database) { Username = account, Password = account, Timeout = 60 }.ToString();
        return (owner with { Database = limited }, account);
    }
}
