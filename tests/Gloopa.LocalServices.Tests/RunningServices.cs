namespace Gloopa.LocalServices.Tests;

/// <summary>
/// A real instance of the services on 127.0.0.1 and a free port, with its own data folder and an HTTP client
/// pointed at it. Restart keeps the folder, as a player's machine would between runs.
/// </summary>
internal sealed class RunningServices : IAsyncDisposable
{
    private readonly Func<ServicesPlace, LocalServicesOptions> makeOptions;

    private RunningServices(ServicesPlace place, Func<ServicesPlace, LocalServicesOptions> makeOptions, LocalServicesHost host)
    {
        Place = place;
        this.makeOptions = makeOptions;
        Host = host;
        Client = NewClient(host);
    }

    public ServicesPlace Place { get; }

    public string DataDirectory => Place.DataDirectory;

    public LocalServicesHost Host { get; private set; }

    public HttpClient Client { get; private set; }

    public string BaseUrl => Host.BaseUrl;

    public static Task<RunningServices> StartAsync(Store store = Store.Sqlite)
    {
        return StartAsync(store, place => place.Options());
    }

    public static async Task<RunningServices> StartAsync(Store store, Func<ServicesPlace, LocalServicesOptions> makeOptions, ServicesPlace? place = null)
    {
        place ??= await ServicesPlace.NewAsync(store);
        var host = await LocalServicesHost.StartAsync(makeOptions(place));
        return new RunningServices(place, makeOptions, host);
    }

    /// <summary>A second instance over the same data, as a second stateless process over one PostgreSQL would be.</summary>
    public Task<LocalServicesHost> StartAnotherAsync()
    {
        return LocalServicesHost.StartAsync(makeOptions(Place));
    }

    public async Task RestartAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Host = await LocalServicesHost.StartAsync(makeOptions(Place));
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
