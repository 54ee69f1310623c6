using Gloopa.LocalServices;

namespace Gloopa.Desktop.Hosting;

/// <summary>The local services run inside the game's process, on a free loopback port, with their data in the data folder.</summary>
internal static class EmbeddedServices
{
    public const string FolderName = "local-services";

    /// <summary>Starts the services; the task fails with an IOException when they cannot start.</summary>
    public static Task<LocalServicesHost> StartAsync(string dataFolder) =>
        LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = Path.Combine(dataFolder, FolderName),
            Port = 0,

            // The game makes a few requests at a time; the cap keeps a local flood of connections from using up the
            // file descriptors the game needs to save and to play the ad.
            MaxConnections = 64,
        });
}
