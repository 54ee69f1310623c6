namespace Gloopa.LocalServices.Tests;

/// <summary>
/// A real instance of the services on 127.0.0.1 and a free port, with its own data folder and an HTTP client
/// pointed at it. Restart keeps the folder, as a player's machine would between runs.
/// </summary>
internal sealed class RunningServices : IAsyncDisposable
{
    private readonly Func<string, LocalServicesOptions> makeOptions;

    private RunningServices(string dataDirectory, Func<string, LocalServicesOptions> makeOptions, LocalServicesHost host)
    {
        DataDirectory = dataDirectory;
        this.makeOptions = makeOptions;
        Host = host;
        Client = NewClient(host);
    }

    public string DataDirectory { get; }

    public LocalServicesHost Host { get; private set; }

    public HttpClient Client { get; private set; }

    public string BaseUrl => Host.BaseUrl;

    public static Task<RunningServices> StartAsync()
    {
        return StartAsync(dir => new LocalServicesOptions { DataDirectory = dir });
    }

    public static async Task<RunningServices> StartAsync(Func<string, LocalServicesOptions> makeOptions, string? dataDirectory = null)
    {
        var dir = dataDirectory ?? Path.Combine(Path.GetTempPath(), "gloopa-ls-tests", Guid.NewGuid().ToString("N"));
        var host = await LocalServicesHost.StartAsync(makeOptions(dir));
        return new RunningServices(dir, makeOptions, host);
    }

    public async Task RestartAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Host = await LocalServicesHost.StartAsync(makeOptions(DataDirectory));
        Client = NewClient(Host);
    }

    public Task<HttpResponseMessage> PostFormAsync(string path, params (string Name, string Value)[] fields)
    {
        var pairs = new List<KeyValuePair<string, string>>(fields.Length);
        foreach (var (name, value) in fields)
        {
            pairs.Add(new KeyValuePair<string, string>(name, value));
        }

        return Client.PostAsync(path, new FormUrlEncodedContent(pairs));
    }

    public Task<HttpResponseMessage> SaveScoreAsync(string player, string score)
    {
        return PostFormAsync("/video_games/score/save",
            ("video_game_id", "23"), ("player", player), ("score", score), ("ip", "127.0.0.1\""), ("ua", "android"));
    }

    public Task<string> TopScoresAsync()
    {
        return Client.GetStringAsync("/video_games/topscore/23");
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static HttpClient NewClient(LocalServicesHost host)
    {
        return new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }
}
