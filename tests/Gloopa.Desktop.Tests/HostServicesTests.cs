/*
 * Starts the embedded services in a fresh temporary folder and checks over real HTTP that the
 * startup plan sends the game to them. The plan is made first, the services start on its data
 * folder, and their URLs are then put into the plan, whose configuration the requests read. A
 * second test blocks the services' folder and expects the start to fail.
 */
using System.Net;
using Gloopa.Desktop.Config;
using Gloopa.Desktop.Hosting;

namespace Gloopa.Desktop.Tests;

public class HostServicesTests
{
    [Fact]
    public async Task TheEmbeddedServicesAnswerOnLoopbackAndTheGameIsPointedAtThem()
    {
        using var folder = new HostTestFolder();
        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path }, _ => null);
        Assert.True(plan.StartEmbeddedServices);

        await using var services = await EmbeddedServices.StartAsync(plan.DataFolder);
        // The addresses come from the running services, so this can only follow the start.
        plan.UseEmbedded(services.BaseUrl, services.ProbeUrl);

        Assert.StartsWith("http://127.0.0.1:", plan.Config.BackendBaseUrl, StringComparison.Ordinal);
        Assert.True(File.Exists(services.DatabasePath));
        Assert.StartsWith(Path.Combine(folder.Path, EmbeddedServices.FolderName), services.DatabasePath, StringComparison.Ordinal);
        using var http = new HttpClient();
        var probe = await http.GetAsync(plan.Config.ConnectivityProbeUrl);
        Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        var ip = await http.GetStringAsync(plan.Config.IdentityBaseUrl + "/ipAddress");
        Assert.Equal("{\"ip\":\"127.0.0.1\"}", ip);
        var top = await http.GetStringAsync(plan.Config.BackendBaseUrl + "/video_games/topscore/23");
        Assert.Equal("[]", top);
    }

    [Fact]
    public async Task AnUnwritableDataFolderFailsWithAnIOException()
    {
        using var folder = new HostTestFolder();
        // A file where the services' folder should be: the database cannot be made.
        File.WriteAllText(Path.Combine(folder.Path, EmbeddedServices.FolderName), "in the way");

        // ThrowsAny also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => EmbeddedServices.StartAsync(folder.Path));
    }
}
