/*
 * Checks how LocalServicesHost starts, refuses to start, restarts and stops. Tests of a failing
 * start call LocalServicesHost.StartAsync directly and assert on the exception type:
 * ArgumentException for refused options, IOException for a taken port or an unusable folder.
 * Others go through RunningServices, which adds an HTTP client, score helpers and a restart. Paths
 * built here contain a fresh GUID under the temp folder, so runs don't meet each other's data.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Tests;

public sealed class HostTests
{
    [Fact]
    public async Task BaseUrlNamesLoopbackAndTheBoundPort()
    {
        await using var services = await RunningServices.StartAsync();

        var match = Regex.Match(services.BaseUrl, @"^http://127\.0\.0\.1:(\d+)$");

        Assert.True(match.Success, services.BaseUrl);
        // Port 0 only asks the system for a free port and can't be connected to, so the URL must
        // show the port really bound.
        Assert.NotEqual(0, int.Parse(match.Groups[1].Value));
        Assert.Equal(services.BaseUrl, services.Host.BackendUrl);
        Assert.Equal(services.BaseUrl, services.Host.IdentityUrl);
    }

    [Fact]
    public async Task TakenPortFailsTheStartWithAnIoError()
    {
        // Port 0 lets the system pick a free port. The listener holds it until the test ends, so
        // the host's attempt to bind the same one has to fail.
        using var blocker = new TcpListener(IPAddress.Loopback, 0);
        blocker.Start();
        var port = ((IPEndPoint)blocker.LocalEndpoint).Port;
        var dir = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));

        // ThrowsAnyAsync also accepts types derived from IOException, whereas ThrowsAsync, used
        // for refused options, wants the exact type.
        await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = dir, Port = port }));
    }

    /// <summary>
    /// Each row spoils one value: an empty folder, a port below 0, a port above 65535, a flag of
    /// 10. "DIR" is replaced in the body by a fresh path, because attribute arguments must be
    /// constants.
    /// </summary>
    [Theory]
    [InlineData("", 0, 1)]
    [InlineData("DIR", -1, 1)]
    [InlineData("DIR", 70000, 1)]
    [InlineData("DIR", 0, 10)]
    public async Task OptionsOutOfRangeAreRefusedBeforeAnythingStarts(string dir, int port, int flag)
    {
        var folder = dir == "DIR" ? Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N")) : dir;

        await Assert.ThrowsAsync<ArgumentException>(() => LocalServicesHost.StartAsync(
            new LocalServicesOptions { DataDirectory = folder, Port = port, FlagAdVolume = flag }));
    }

    [Fact]
    public async Task DataFolderThatIsAFileFailsTheStartWithAnIoError()
    {
        var file = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        // WriteAllTextAsync doesn't create folders, so the parent must exist first. The file then
        // occupies the very path the host needs as its data folder.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllTextAsync(file, "not a folder");

        await Assert.ThrowsAnyAsync<IOException>(
            () => LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = file }));
        File.Delete(file);
    }

    [Theory]
    [InlineData("::1")]
    [InlineData("::")]
    public async Task Ipv6AddressesAreRefusedSinceTheGameCannotReadThem(string address)
    {
        var folder = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));

        await Assert.ThrowsAsync<ArgumentException>(() => LocalServicesHost.StartAsync(
            new LocalServicesOptions { DataDirectory = folder, BindAddress = IPAddress.Parse(address) }));
    }

    [Fact]
    public async Task DamagedDatabaseIsSetAsideAndTheServicesStartEmpty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written under the name the host looks for in its data folder, so the start finds this
        // text where it expects a SQLite file.
        await File.WriteAllTextAsync(Path.Combine(dir, "gloopa-services.db"), "this is not a database, just some text that is long enough");
        var log = new CollectingLoggerProvider();

        // The place is passed in so that the services open the folder prepared above.
        await using var services = await RunningServices.StartAsync(Store.Sqlite,
            p => new LocalServicesOptions { DataDirectory = p.DataDirectory, LoggerProvider = log }, new ServicesPlace(dir, null));
        using var saved = await services.SaveScoreAsync("Zo", "4");

        Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        Assert.Equal([("Zo", 4)], ClientCuts.Leaderboard(await services.TopScoresAsync()));
        // Exactly one match shows that the unreadable file was kept under a new name and not
        // deleted.
        Assert.Single(Directory.GetFiles(dir, "gloopa-services.db.damaged-*"));
        Assert.Contains(log.Lines, line => line.StartsWith("Warning local services: database", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RequestsLeaveNoInformationLinesAtTheDefaultLevel()
    {
        var log = new CollectingLoggerProvider();
        await using var services = await RunningServices.StartAsync(Store.Sqlite,
            p => new LocalServicesOptions { DataDirectory = p.DataDirectory, LoggerProvider = log });

        // An answered request, a refused upload and a restart give the services different
        // occasions to log.
        await services.Client.GetStringAsync("/ipAddress");
        using var refused = await services.SaveScoreAsync("", "1");
        await services.RestartAsync();

        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // Checked by exclusion, so an empty log passes as well.
        Assert.DoesNotContain(log.Lines, line => !line.StartsWith("Warning", StringComparison.Ordinal)
            && !line.StartsWith("Error", StringComparison.Ordinal) && !line.StartsWith("Critical", StringComparison.Ordinal));
    }

    [Fact]
    public async Task DatabaseOptionNamesTheSqliteFileItselfAndItsFolderIsMade()
    {
        // Neither the GUID folder nor "nested" exists yet, so the start has to create both levels.
        var file = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"), "nested", "scores.sqlite");

        // The block disposes the first services before a second host opens the same file below.
        await using (var services = await RunningServices.StartAsync(Store.Sqlite,
            p => new LocalServicesOptions { Database = file }, new ServicesPlace(Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N")), file)))
        {
            using (await services.SaveScoreAsync("Zo", "4"))
            {
            }

            Assert.Equal(file, services.Host.DatabasePath);
            Assert.Equal("SQLite file " + file, services.Host.DatabaseDescription);
        }

        // Only Database is set here, so finding Zo's score again proves that this file alone holds
        // the data.
        await using var again = await LocalServicesHost.StartAsync(new LocalServicesOptions { Database = file });
        using var client = new HttpClient();
        Assert.Equal("[{\"player\":\"Zo\",\"score\":4}]", await client.GetStringAsync(again.BaseUrl + "/video_games/topscore/23"));
    }

    [Fact]
    public async Task StopTwiceIsHarmless()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataDirectory = dir });
        var baseUrl = host.BaseUrl;

        await host.StopAsync();
        // Disposing after StopAsync is the second stop, and it must not throw.
        await host.DisposeAsync();

        using var client = new HttpClient();
        // GetAsync doesn't throw for an error status, so this exception means that nothing answers
        // on the old port.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(baseUrl + "/generate_204"));
    }
}
