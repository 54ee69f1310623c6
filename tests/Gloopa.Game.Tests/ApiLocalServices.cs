using Gloopa.LocalServices;
using Microsoft.Data.Sqlite;

namespace Gloopa.Game.Tests;

/// <summary>The real local services on 127.0.0.1 and a free port, with a data folder of their own that goes away on dispose.</summary>
internal sealed class ApiLocalServices : IAsyncDisposable
{
    private ApiLocalServices(LocalServicesHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public LocalServicesHost Host { get; }

    public string Folder { get; }

    public string BaseUrl => Host.BaseUrl;

    public static async Task<ApiLocalServices> StartAsync()
    {
        var folder = ApiTestRuntime.NewFolder();
        var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataDirectory = folder,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        });
        return new ApiLocalServices(host, folder);
    }

    /// <summary>The device ids the identity service stored, read straight from its database.</summary>
    public List<string> StoredDeviceIds()
    {
        var ids = new List<string>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Host.DatabasePath, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_id FROM devices ORDER BY device_id";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            ids.Add(reader.GetString(0));
        }
        return ids;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        ApiTestRuntime.DeleteFolder(Folder);
    }
}
