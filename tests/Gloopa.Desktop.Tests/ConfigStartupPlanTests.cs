/*
 * Tests how desktop start-up settles its data folder, its service addresses and whether it runs
 * its own servers. The folder cases call DataFolder.Resolve with a made-up environment. The others
 * write JSON into a HostTestFolder where needed, call StartupPlan.Make with a lookup that knows no
 * variables, and read the resulting Config, Messages and StartEmbeddedServices. Make only decides;
 * the embedded addresses enter the Config when UseEmbedded is called afterwards, so an assertion
 * placed before that call sees file values and defaults.
 */
using Gloopa.Desktop.Config;
using Gloopa.Game;

namespace Gloopa.Desktop.Tests;

public class ConfigStartupPlanTests
{
    /// <summary>
    /// Untouched addresses are compared with a fresh GameConfig instead of literals, so changing a
    /// default does not break these tests.
    /// </summary>
    private static readonly GameConfig Defaults = new();

    /// <summary>
    /// The option is used as given, while XDG and HOME get their own subfolders. An XDG value
    /// counts only when it is an absolute path: relative, empty and missing values all fall through
    /// to HOME.
    /// </summary>
    [Theory]
    [InlineData("/data/here", "/xdg", "/home/p", "/data/here")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/gloopa")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/gloopa")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/gloopa")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/gloopa")]
    public void TheDataFolderComesFromTheOptionThenXdgThenHome(string? option, string? xdg, string home, string expected)
    {
        // The lookup is passed in as a delegate, so the cases neither read nor change the real
        // environment of the test process.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        Assert.Equal(expected, DataFolder.Resolve(option, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void WithoutFilesTheEmbeddedServicesFillEveryAddress()
    {
        using var folder = new HostTestFolder();
        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path }, _ => null);

        Assert.True(plan.StartEmbeddedServices);
        Assert.Empty(plan.Messages);
        // The first argument fills both the backend and the identity address, the second the
        // connectivity probe.
        plan.UseEmbedded("http://127.0.0.1:4000", "http://127.0.0.1:4000/generate_204");
        Assert.Equal("http://127.0.0.1:4000", plan.Config.BackendBaseUrl);
        Assert.Equal("http://127.0.0.1:4000", plan.Config.IdentityBaseUrl);
        Assert.Equal("http://127.0.0.1:4000/generate_204", plan.Config.ConnectivityProbeUrl);
        // UseEmbedded has no address for this one, so it keeps its default.
        Assert.Equal(Defaults.MoreGamesUrl, plan.Config.MoreGamesUrl);
        Assert.Equal(StartupPlan.LocalPushAppId, plan.Config.PushAppId);
    }

    [Fact]
    public void TheConfigOptionOverridesTheDataFolderFileAndKeepsWhatItDoesNotSet()
    {
        using var folder = new HostTestFolder();
        // Both files set BackendBaseUrl, only this one sets PushAppId and only the other sets
        // MoreGamesUrl, so each final value shows which file it came from.
        File.WriteAllText(Path.Combine(folder.Path, "gloopa.json"), """{ "BackendBaseUrl": "https://a.example", "PushAppId": "from-folder" }""");
        var other = Path.Combine(folder.Path, "other.json");
        File.WriteAllText(other, """{ "BackendBaseUrl": "https://b.example", "MoreGamesUrl": "https://more.example" }""");

        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path, ConfigPath = other }, _ => null);
        plan.UseEmbedded("http://127.0.0.1:4000", "http://127.0.0.1:4000/generate_204");

        // Neither file names the identity or probe address, and that gap is enough to need the
        // embedded services.
        Assert.True(plan.StartEmbeddedServices);
        Assert.Empty(plan.Messages);
        // The order matters: the data folder file is read first and the option's file on top of
        // it, so the later one wins.
        Assert.Equal([Path.Combine(folder.Path, "gloopa.json"), other], plan.FilesRead);
        Assert.Equal("https://b.example", plan.Config.BackendBaseUrl);
        Assert.Equal("http://127.0.0.1:4000", plan.Config.IdentityBaseUrl);
        Assert.Equal("https://more.example", plan.Config.MoreGamesUrl);
        // A push id set by a file survives UseEmbedded; LocalPushAppId only fills in when none was
        // set.
        Assert.Equal("from-folder", plan.Config.PushAppId);
    }

    /// <summary>
    /// Either source can switch the mode on, and neither can switch it off for the other: a file
    /// saying false with the option set still gives true.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("{ \"Dev\": true }", false, true)]
    [InlineData("{ \"Dev\": false }", true, true)]
    [InlineData(null, true, true)]
    public void DeveloperModeComesFromTheFileOrTheOption(string? file, bool option, bool dev)
    {
        using var folder = new HostTestFolder();
        if (file is not null)
        {
            File.WriteAllText(Path.Combine(folder.Path, "gloopa.json"), file);
        }

        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path, Dev = option }, _ => null);

        Assert.Equal(dev, plan.Config.Dev);
    }

    [Fact]
    public void TheServicesOptionPointsEverythingAtOneServerAndStartsNothing()
    {
        using var folder = new HostTestFolder();
        File.WriteAllText(Path.Combine(folder.Path, "gloopa.json"), """{ "IdentityBaseUrl": "https://id.example" }""");

        // ServicesUrl beats even the IdentityBaseUrl in the file, and the probe address is made by
        // adding /generate_204 to it.
        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path, ServicesUrl = "http://10.1.2.3:9000" }, _ => null);

        Assert.False(plan.StartEmbeddedServices);
        Assert.Equal("http://10.1.2.3:9000", plan.Config.BackendBaseUrl);
        Assert.Equal("http://10.1.2.3:9000", plan.Config.IdentityBaseUrl);
        Assert.Equal("http://10.1.2.3:9000/generate_204", plan.Config.ConnectivityProbeUrl);
        Assert.Equal(StartupPlan.LocalPushAppId, plan.Config.PushAppId);
    }

    [Fact]
    public void AFileThatSetsEveryAddressNeedsNoEmbeddedServices()
    {
        using var folder = new HostTestFolder();
        var file = Path.Combine(folder.Path, "all.json");
        // Backend, identity and probe are the three addresses that decide; MoreGamesUrl is absent
        // here and still no server is started.
        File.WriteAllText(file, """{ "BackendBaseUrl": "https://b.example", "IdentityBaseUrl": "https://i.example", "ConnectivityProbeUrl": "http://p.example/" }""");

        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path, ConfigPath = file }, _ => null);

        Assert.False(plan.StartEmbeddedServices);
        Assert.Equal("http://p.example/", plan.Config.ConnectivityProbeUrl);
    }

    [Fact]
    public void NoServicesLeavesTheAddressesAtTheirDefaults()
    {
        using var folder = new HostTestFolder();

        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path, NoServices = true }, _ => null);

        Assert.False(plan.StartEmbeddedServices);
        Assert.Equal(Defaults.BackendBaseUrl, plan.Config.BackendBaseUrl);
    }

    [Fact]
    public void ABrokenDataFolderFileIsReportedAndTheDefaultsStay()
    {
        using var folder = new HostTestFolder();
        // The text stops after the colon, so parsing fails as a whole and no value is taken from
        // it.
        File.WriteAllText(Path.Combine(folder.Path, "gloopa.json"), "{ \"BackendBaseUrl\": ");

        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path }, _ => null);

        Assert.True(plan.StartEmbeddedServices);
        Assert.Equal(Defaults.BackendBaseUrl, plan.Config.BackendBaseUrl);
        Assert.Contains(plan.Messages, m => m.Contains("is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingConfigOptionFileIsReported()
    {
        using var folder = new HostTestFolder();
        var missing = Path.Combine(folder.Path, "nope.json");

        var plan = StartupPlan.Make(new DesktopOptions { DataDir = folder.Path, ConfigPath = missing }, _ => null);

        // Comparing the whole list also proves that the absent gloopa.json goes unreported: only a
        // file asked for by name has to exist.
        Assert.Equal([$"config: {missing} does not exist; using the defaults"], plan.Messages);
    }
}
