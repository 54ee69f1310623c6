using Gloopa.Game;

namespace Gloopa.Desktop.Config;

/// <summary>
/// The settings the program starts with, merged from (weakest first) the built-in defaults, gloopa.json in the
/// data folder, the file given with --config, and --services. Service addresses that none of them set are
/// filled from the embedded local services, unless those are switched off.
/// </summary>
public sealed class StartupPlan
{
    public const string DataFolderConfigName = "gloopa.json";

    private StartupPlan(string dataFolder, GameConfig config)
    {
        DataFolder = dataFolder;
        Config = config;
    }

    public string DataFolder { get; }

    /// <summary>The configuration the game will read; service addresses may still be filled by the embedded services.</summary>
    public GameConfig Config { get; }

    public bool BackendSet { get; private set; }

    public bool IdentitySet { get; private set; }

    public bool ProbeSet { get; private set; }

    /// <summary>Whether the local services are started in this process.</summary>
    public bool StartEmbeddedServices { get; private set; }

    /// <summary>Error lines for the log: what was wrong with the configuration files (their defaults were kept).</summary>
    public List<string> Messages { get; } = new();

    /// <summary>The configuration files that were read, weakest first.</summary>
    public List<string> FilesRead { get; } = new();

    public static StartupPlan Make(DesktopOptions options, Func<string, string?> environment)
    {
        var plan = new StartupPlan(Gloopa.Desktop.Config.DataFolder.Resolve(options.DataDir, environment), new GameConfig());
        var inFolder = Path.Combine(plan.DataFolder, DataFolderConfigName);
        // Whatever sits under the name (also a FIFO or a folder) is handed to the reader, which says what is wrong with it.
        if (File.Exists(inFolder) || Directory.Exists(inFolder))
        {
            plan.Apply(ConfigFile.Read(inFolder, plan.Messages, out var read));
            if (read)
            {
                plan.FilesRead.Add(inFolder);
            }
        }
        if (options.ConfigPath is { } path)
        {
            plan.Apply(ConfigFile.Read(path, plan.Messages, out var read));
            if (read)
            {
                plan.FilesRead.Add(path);
            }
        }
        if (options.ServicesUrl is { } url)
        {
            plan.ApplyServices(url);
        }
        if (options.Dev)
        {
            plan.Config.Dev = true;
        }
        if (string.IsNullOrEmpty(plan.Config.PushAppId))
        {
            // The push stand-in has no service behind it; a local id keeps its start-up clean until the
            // configuration names the real one.
            plan.Config.PushAppId = LocalPushAppId;
        }
        var allSet = plan.BackendSet && plan.IdentitySet && plan.ProbeSet;
        plan.StartEmbeddedServices = !options.NoServices && options.ServicesUrl is null && !allSet;
        return plan;
    }

    /// <summary>App id the push start-up gets when the configuration names none.</summary>
    public const string LocalPushAppId = "gloopa-local";

    /// <summary>
    /// Points the addresses that <see cref="UseEmbedded"/> filled back at the built-in ones (where nothing
    /// answers), once the embedded services have failed to start: their port is free again, and whatever takes
    /// it next must not get the game's requests.
    /// </summary>
    public void DropEmbedded()
    {
        var defaults = new GameConfig();
        if (!BackendSet)
        {
            Config.BackendBaseUrl = defaults.BackendBaseUrl;
        }
        if (!IdentitySet)
        {
            Config.IdentityBaseUrl = defaults.IdentityBaseUrl;
        }
        if (!ProbeSet)
        {
            Config.ConnectivityProbeUrl = defaults.ConnectivityProbeUrl;
        }
    }

    /// <summary>Points every address that no setting gave at the embedded services.</summary>
    public void UseEmbedded(string baseUrl, string probeUrl)
    {
        if (!BackendSet)
        {
            Config.BackendBaseUrl = baseUrl;
        }
        if (!IdentitySet)
        {
            Config.IdentityBaseUrl = baseUrl;
        }
        if (!ProbeSet)
        {
            Config.ConnectivityProbeUrl = probeUrl;
        }
    }

    private void Apply(ConfigValues values)
    {
        if (values.Services is { } services)
        {
            ApplyServices(services);
        }
        if (values.BackendBaseUrl is { } backend)
        {
            Config.BackendBaseUrl = backend;
            BackendSet = true;
        }
        if (values.IdentityBaseUrl is { } identity)
        {
            Config.IdentityBaseUrl = identity;
            IdentitySet = true;
        }
        if (values.ConnectivityProbeUrl is { } probe)
        {
            Config.ConnectivityProbeUrl = probe;
            ProbeSet = true;
        }
        if (values.MoreGamesUrl is { } more)
        {
            Config.MoreGamesUrl = more;
        }
        if (values.PushAppId is { } push)
        {
            Config.PushAppId = push;
        }
        if (values.Dev is { } dev)
        {
            Config.Dev = dev;
        }
    }

    /// <summary>One server for everything: the local services' layout (probe at /generate_204).</summary>
    private void ApplyServices(string baseUrl)
    {
        Config.BackendBaseUrl = baseUrl;
        Config.IdentityBaseUrl = baseUrl;
        Config.ConnectivityProbeUrl = baseUrl + "/generate_204";
        BackendSet = IdentitySet = ProbeSet = true;
    }
}
