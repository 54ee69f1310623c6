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

    /// <summary>The requests wait for the connections the instance has; the operator is told the server is full.</summary>
    [Fact]
    public async Task BurstOfUploadsLargerThanTheServerAdmitsIsAllStored()
    {
        var place = await PlaceTheServerAdmitsFewTimesAsync();
        var log = new CollectingLoggerProvider();
        await using var services = await RunningServices.StartAsync(Store.Postgres, p => new LocalServicesOptions
        {
            DataDirectory = p.DataDirectory,
            Database = p.Database,
            ScoreUploadsPerMinute = 0,
            LoggerProvider = log,
        }, place.Place);

        var answers = await UploadAtOnceAsync(services.BaseUrl, "burst", 40);

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(40, await services.Host.Scores.CountAsync("23"));
        Assert.Contains(log.Lines, line => line.StartsWith("Warning local services: the PostgreSQL server has no room", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// An instance that starts while another one's pool holds every connection the server admits, idle after a
    /// burst, is admitted once that pool lets its idle connections go, and serves.
    /// </summary>
    [Fact]
    public async Task InstanceStartingWhileAnotherHoldsEveryConnectionIsAdmittedAndServes()
    {
        var place = await PlaceTheServerAdmitsFewTimesAsync();
        await using var first = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place.Place);
        await UploadAtOnceAsync(first.BaseUrl, "first", ServerAdmits);
        await AdmitOnlyWhatIsHeldAsync(place.Account);

        await using var second = await first.StartAnotherAsync();
        var answers = await UploadAtOnceAsync(second.BaseUrl, "second", 5);

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(ServerAdmits + 5, await first.Host.Scores.CountAsync("23"));
    }

    /// <summary>
    /// Every connection handed out gives its place back when it closes, also one the server broke: a place lost
    /// for good would leave the instance, once all were lost, answering nobody.
    /// </summary>
    [Fact]
    public async Task ConnectionsTheServerBreaksGiveTheirPlacesBack()
    {
        var place = await ServicesPlace.NewAsync(Store.Postgres);
        var smallPool = new NpgsqlConnectionStringBuilder(place.Database) { MaxPoolSize = 2, Timeout = 10 }.ToString();
        await using var services = await RunningServices.StartAsync(Store.Postgres, p => p.Options(), place with { Database = smallPool });
        var server = await TemporaryPostgres.Shared;
        var database = new NpgsqlConnectionStringBuilder(smallPool).Database;
        for (var round = 0; round < 4; round++)
        {
            await UploadAtOnceAsync(services.BaseUrl, "round" + round, 6);
            await using var admin = new NpgsqlConnection(server.ConnectionString("postgres"));
            await admin.OpenAsync();
            await using var cut = new NpgsqlCommand(
                $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}' AND pid <> pg_backend_pid()", admin);
            await cut.ExecuteNonQueryAsync();
        }

        // The first use of a pooled connection the server cut fails (503), and Npgsql lets the pool's others go.
        var settled = HttpStatusCode.ServiceUnavailable;
        for (var attempt = 0; attempt < 5 && settled != HttpStatusCode.OK; attempt++)
        {
            settled = (await UploadAtOnceAsync(services.BaseUrl, "settle" + attempt, 1))[0];
        }

        var answers = await UploadAtOnceAsync(services.BaseUrl, "after", 10);

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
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
    /// A database reached as an account the server admits only a few times at once (the test server's own account
    /// is a superuser, which no such limit binds). Waiting for room is bounded by the connection string's Timeout; a
    /// loaded machine gets plenty of it here.
    /// </summary>
    private static async Task<(ServicesPlace Place, string Account)> PlaceTheServerAdmitsFewTimesAsync()
    {
        var (place, account) = await RowsOnlyAccount.NewAsync(ServerAdmits);
        var patient = new NpgsqlConnectionStringBuilder(place.Database) { Timeout = 60 }.ToString();
        return (place with { Database = patient }, account);
    }
}
