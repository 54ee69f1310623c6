/*
 * Measures the score services over HTTP and turns the figures into report rows. Run parses the
 * sizes and blocks on RunAsync, which times embedded starts first, then puts a SQLite store and,
 * where its binaries are found, a PostgreSQL store through StoreAsync. For each store LoadAsync
 * must come first: its uploads are checked against the database, and TopWithManyRowsAsync then
 * tops the same store up to the wanted row count. Hosts live only inside the method that starts
 * them, so the stores are what carries state from one phase to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloopa.LocalServices;
using Gloopa.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gloopa.Bench.Services;

/// <summary>
/// The local services as a backend under load, over real HTTP on loopback, against SQLite and against a
/// PostgreSQL server of the benchmark's own: many clients upload scores while the top-20 list is read, every
/// acknowledged upload is checked to be stored exactly once, and the top-20 list is timed with a million rows
/// beside the same list over twenty rows. Also the embedded start beside a bare Kestrel start.
/// </summary>
public static class ServicesBench
{
    private const string Command = "bench/run services";

    /// <summary>bench/run services [UPLOADS] [CLIENTS] [ROWS]</summary>
    public static IReadOnlyList<BenchRow> Run(string[] args)
    {
        // A missing argument takes its default, while one that is not a whole number makes
        // int.Parse throw before anything is started.
        var uploads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        var clients = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var rows = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1_000_000;
        return RunAsync(uploads, clients, rows).GetAwaiter().GetResult();
    }

    private static async Task<IReadOnlyList<BenchRow>> RunAsync(int uploads, int clients, int rows)
    {
        var result = new List<BenchRow>();
        // This has to stay first: the load phases run the same service code, and after them the
        // first embedded start would no longer be a cold one.
        result.AddRange(await EmbeddedStartAsync());
        result.AddRange(await StoreAsync(BenchStore.Sqlite(), () => Task.FromResult(BenchStore.Sqlite()), uploads, clients, rows));
        // Without PostgreSQL the run still succeeds: the SQLite rows are kept and one row says
        // what was skipped.
        if (TemporaryPostgres.BinDirectory() is null)
        {
            result.Add(new BenchRow("services: PostgreSQL", "skipped", "PostgreSQL is not installed (scripts/deps.sh installs it)", Command));
            return result;
        }

        // The server is disposed when this method returns, so both databases made on it, the
        // loaded one and the small one, must be finished with by then.
        await using var server = await TemporaryPostgres.StartAsync(durable: true);
        result.AddRange(await StoreAsync(await BenchStore.PostgresAsync(server), () => BenchStore.PostgresAsync(server), uploads, clients, rows));
        return result;
    }

    private static async Task<IReadOnlyList<BenchRow>> StoreAsync(BenchStore store, Func<Task<BenchStore>> another, int uploads, int clients, int rows)
    {
        var load = await LoadAsync(store, uploads, clients);
        // The second store is created only now, after the load, and holds the short list that the
        // long one is compared with. The ratio reported below divides the two medians, so 1.00x
        // means the row count makes no difference.
        var (big, small) = await TopWithManyRowsAsync(store, await another(), rows);
        return
        [
            new BenchRow($"services, {store.Name}: {uploads} score uploads from {clients} clients over HTTP",
                $"{load.PerSecond:F0} uploads/s; {load.Uploads.Summary()}",
                $"top-20 read under the load {load.Reads.Summary()} ({load.Reads.Count} reads); {load.Acknowledged} acknowledged, "
                + $"{load.Lost} lost, {load.Duplicated} duplicated, {load.Refused} refused; each client its own loopback address",
                Command),
            new BenchRow($"services, {store.Name}: top-20 list with {rows:N0} rows",
                big.Summary(),
                $"**{big.Percentile(50) / small.Percentile(50):F2}x** the same list over 20 rows ({small.Summary()}), "
                + $"{big.Count} reads each, interleaved; served by the index (score desc, saving order)",
                Command),
        ];
    }

    /// <summary>
    /// Uploads holds the time of refused requests too, while PerSecond counts acknowledged ones
    /// only. Lost and Duplicated are zero in any instance LoadAsync returns, because it throws
    /// otherwise.
    /// </summary>
    private sealed record LoadResult(Latencies Uploads, Latencies Reads, double PerSecond, int Acknowledged, int Lost, int Duplicated, int Refused);

    private static async Task<LoadResult> LoadAsync(BenchStore store, int uploads, int clients)
    {
        await using var host = await LocalServicesHost.StartAsync(store.Options());
        // The defaults give 20,000 / 100 = 200 uploads for each client.
        var perClient = uploads / clients;
        // The client number goes into the last octet starting from 2, so at most 254 clients fit;
        // one more would make 256 and IPAddress.Parse would throw. The reader below uses another
        // third octet and so never shares an address with an uploader.
        var http = Enumerable.Range(0, clients).Select(i => ClientFrom(IPAddress.Parse($"127.0.0.{2 + i}"), host.BaseUrl)).ToArray();
        using var reader = ClientFrom(IPAddress.Parse("127.0.1.1"), host.BaseUrl);

        // Warm-up: connections opened, code compiled, the database's first pages in memory.
        await Task.WhenAll(http.Select((client, i) => UploadAsync(client, $"warm{i}", 7)));

        var uploadTimes = new Latencies();
        var readTimes = new Latencies();
        var acknowledged = new List<string>[clients];
        var refused = 0;
        using var done = new CancellationTokenSource();
        // The token is looked at only between requests and is not passed to GetAsync, so the read
        // in flight at the end completes and is counted instead of being cut off with an
        // exception.
        var reading = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await reader.GetAsync("/video_games/topscore/23");
                await response.Content.ReadAsStringAsync();
                readTimes.Add(Stopwatch.GetTimestamp() - started);
            }
        });
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each task writes only its own slot of the array, so the lists need no lock; the
            // refused counter is shared by all tasks and needs Interlocked.
            acknowledged[c] = new List<string>(perClient);
            // Seeding with the client number gives each client the same scores on every run.
            var random = new Random(c);
            for (var n = 0; n < perClient; n++)
            {
                // The name is unique within the run, as in "c3-17", which is what lets a stored
                // row be matched to the one upload that made it.
                var name = $"c{c}-{n}";
                var started = Stopwatch.GetTimestamp();
                var status = await UploadAsync(http[c], name, random.Next(0, 100_000));
                uploadTimes.Add(Stopwatch.GetTimestamp() - started);
                if (status == HttpStatusCode.OK)
                {
                    acknowledged[c].Add(name);
                }
                else
                {
                    Interlocked.Increment(ref refused);
                }
            }
        })));
        // The clock stops before the reader is wound down, so its last request does not lower the
        // upload rate. Awaiting the reader then makes its times complete and brings out any
        // exception it met.
        wall.Stop();
        await done.CancelAsync();
        await reading;
        foreach (var client in http)
        {
            client.Dispose();
        }

        var stored = await store.RowsPerPlayerAsync("c");
        var acked = acknowledged.SelectMany(a => a).ToList();
        // An upload is lost when it was answered with OK but its name has no row. Duplicates are
        // counted over all stored names, refused uploads included, and by name: three rows of
        // "c3-17" count as one.
        var lost = acked.Count(name => !stored.ContainsKey(name));
        var duplicated = stored.Values.Count(count => count > 1);
        Console.WriteLine($"{store.Name}: {acked.Count} acknowledged in {wall.Elapsed.TotalSeconds:F1} s; uploads {uploadTimes.Summary()}; "
            + $"reads {readTimes.Summary()}; lost {lost}, duplicated {duplicated}, refused {refused}");
        // A wrong store ends the whole benchmark, so no speed is reported for it.
        if (lost > 0 || duplicated > 0)
        {
            throw new InvalidOperationException($"{store.Name}: {lost} acknowledged uploads lost, {duplicated} stored more than once");
        }

        return new LoadResult(uploadTimes, readTimes, acked.Count / wall.Elapsed.TotalSeconds, acked.Count, lost, duplicated, refused);
    }

    /// <summary>The list from a store seeded to <paramref name="rows"/> rows, read in turn with the list of a store holding 20.</summary>
    private static async Task<(Latencies Big, Latencies Small)> TopWithManyRowsAsync(BenchStore store, BenchStore small, int rows)
    {
        var seeding = Stopwatch.StartNew();
        // The wanted count is a total: the empty prefix matches every player name, and the rows
        // already there are subtracted. After a default load with every upload stored that is
        // 1,000,000 - (20,000 + 100 warm-up rows) = 979,900 to add.
        await store.SeedAsync(rows - (int)(await store.RowsPerPlayerAsync("")).Values.Sum());
        Console.WriteLine($"{store.Name}: {rows} more rows in {seeding.Elapsed.TotalSeconds:F1} s");
        await using var bigHost = await LocalServicesHost.StartAsync(store.Options());
        await using var smallHost = await LocalServicesHost.StartAsync(small.Options());
        // The small store is new, so its host has to start before rows can go into its scores
        // table; the big store already had a host during the load.
        await small.SeedAsync(20);
        using var bigClient = new HttpClient { BaseAddress = new Uri(bigHost.BaseUrl) };
        using var smallClient = new HttpClient { BaseAddress = new Uri(smallHost.BaseUrl) };
        var big = new Latencies();
        var few = new Latencies();
        // The first 200 rounds only warm both hosts up, leaving 2,000 times for each. Reading the
        // two lists in turn lets a change in the machine's load touch both alike.
        for (var i = 0; i < 2200; i++)
        {
            var b = await TimeGetAsync(bigClient);
            var s = await TimeGetAsync(smallClient);
            if (i >= 200)
            {
                big.Add(b);
                few.Add(s);
            }
        }

        Console.WriteLine($"{store.Name}: top-20 with {rows} rows {big.Summary()}; with 20 rows {few.Summary()}");
        return (big, few);
    }

    private static async Task<long> TimeGetAsync(HttpClient client)
    {
        var started = Stopwatch.GetTimestamp();
        var body = await client.GetStringAsync("/video_games/topscore/23");
        var elapsed = Stopwatch.GetTimestamp() - started;
        // Only a JSON array with at least one object passes, so an empty list cannot be timed as a
        // fast answer. The clock has already been read, so the check costs the figure nothing.
        if (!body.StartsWith("[{", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("unexpected top-score answer: " + body);
        }

        return elapsed;
    }

    /// <summary>
    /// The embedded services' start in a fresh folder to their first answer, beside a bare Kestrel with one endpoint
    /// that answers the same request; both cold in this process first, then warm.
    /// </summary>
    private static async Task<IReadOnlyList<BenchRow>> EmbeddedStartAsync()
    {
        var services = new List<double>();
        var bare = new List<double>();
        for (var i = 0; i < 21; i++)
        {
            services.Add(await TimeAsync(async () =>
            {
                await using var host = await LocalServicesHost.StartAsync(new LocalServicesOptions
                {
                    DataDirectory = Path.Combine(Path.GetTempPath(), "gloopa-bench-start-" + Guid.NewGuid().ToString("N")),
                    MaxConnections = 64,
                });
                using var client = new HttpClient();
                await client.GetStringAsync(host.BaseUrl + "/video_games/topscore/23");
            }));
            bare.Add(await TimeAsync(BareKestrelAsync));
        }

        // Order makes a sorted copy, so index 0 of the unsorted lists is still the cold start used
        // below. The other 20 are the warm ones, and index 20 / 2 = 10 picks the upper of the two
        // middle values.
        var warmServices = services.Skip(1).Order().ToList();
        var warmBare = bare.Skip(1).Order().ToList();
        var median = warmServices[warmServices.Count / 2];
        var bareMedian = warmBare[warmBare.Count / 2];
        Console.WriteLine($"embedded start: first {services[0]:F1} ms, then median {median:F1} ms; bare Kestrel first {bare[0]:F1} ms, then {bareMedian:F1} ms");
        return
        [
            new BenchRow("services: embedded start, fresh SQLite folder to the first top-20 answer",
                $"{median:F1} ms median of 20 warm starts",
                $"**{median / bareMedian:F2}x** a bare Kestrel start answering one GET ({bareMedian:F1} ms); the first start in the process "
                + $"{services[0]:F0} ms (bare {bare[0]:F0} ms)",
                Command),
        ];
    }

    /// <summary>
    /// Stopping the app falls inside the timed span, as does disposing the services host at the end
    /// of its lambda, so both figures cover start, one GET and shutdown.
    /// </summary>
    private static async Task BareKestrelAsync()
    {
        // The empty builder brings no defaults, so the server and the routing that MapGet needs
        // are added by hand.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        builder.Services.AddRoutingCore();
        await using var app = builder.Build();
        app.MapGet("/video_games/topscore/{id}", () => Results.Text("[]"));
        await app.StartAsync();
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // StartAsync.
        var address = app.Urls.First();
        using var client = new HttpClient();
        await client.GetStringAsync(address + "/video_games/topscore/23");
        await app.StopAsync();
    }

    private static async Task<double> TimeAsync(Func<Task> work)
    {
        var started = Stopwatch.GetTimestamp();
        await work();
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// An error status is returned as a value for the caller to judge, while a failed connection
    /// throws. The "ip" field is the same for all clients, whatever address their socket is bound
    /// to.
    /// </summary>
    private static async Task<HttpStatusCode> UploadAsync(HttpClient client, string player, int score)
    {
        using var content = new FormUrlEncodedContent(
        [
            new("video_game_id", "23"), new("player", player), new("score", score.ToString(CultureInfo.InvariantCulture)),
            new("ip", "127.0.0.1"), new("ua", "android"),
        ]);
        using var response = await client.PostAsync("/video_games/score/save", content);
        await response.Content.ReadAsStringAsync();
        return response.StatusCode;
    }

    /// <summary>A client whose connection comes from its own loopback address, as a player on another machine would.</summary>
    private static HttpClient ClientFrom(IPAddress local, string baseUrl)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1,
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Binding before connecting fixes the source address; port 0 leaves the port to
                // the system. The stream owns the socket, so disposing the client closes both.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
    }
}
