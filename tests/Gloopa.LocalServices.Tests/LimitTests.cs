using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gloopa.LocalServices.Tests;

public sealed class LimitTests
{
    private const string Upload = "video_game_id=23&player=Zo&score=12&ip=127.0.0.1&ua=android";

    /// <summary>Bodies are an honest upload padded with an extra field the endpoint ignores, sent with a length or chunked.</summary>
    [Theory]
    [InlineData(60 * 1024, false, HttpStatusCode.OK)]
    [InlineData(60 * 1024, true, HttpStatusCode.OK)]
    [InlineData(65 * 1024, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(65 * 1024, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(8 * 1024 * 1024, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(8 * 1024 * 1024, true, HttpStatusCode.RequestEntityTooLarge)]
    public async Task BodiesOver64KilobytesAreRefusedWith413AndNothingIsStored(int size, bool chunked, HttpStatusCode expected)
    {
        await using var services = await RunningServices.StartAsync();
        var body = Upload + "&pad=" + new string('x', size - Upload.Length - 5);

        var status = await SendReadingEarlyAsync(new Uri(services.BaseUrl).Port, body, chunked);

        Assert.Equal(expected, status);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, await services.Host.Scores.CountAsync("23"));
    }

    [Theory]
    [InlineData("POST", "/video_games/score/save", "http://example.com")]
    [InlineData("POST", "/video_games/score/save", "null")]
    [InlineData("POST", "/store-device-id", "https://evil.example:8443")]
    [InlineData("GET", "/video_games/topscore/23", "http://example.com")]
    [InlineData("GET", "/ipAddress", "http://127.0.0.1")]
    public async Task RequestsCarryingAWebPagesOriginAreRefusedWith403(string method, string path, string origin)
    {
        await using var services = await RunningServices.StartAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Add("Origin", origin);
        if (method == "POST")
        {
            request.Content = new StringContent(path.Contains("score") ? Upload : "radio_id=9999&device_id=x", Encoding.ASCII,
                "application/x-www-form-urlencoded");
        }

        using var response = await services.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal(0, await services.Host.Scores.CountAsync("23"));
        Assert.Equal(0, await services.Host.Devices.CountAsync());
    }

    [Fact]
    public async Task ScoreUploadsPastTheBurstAreRefusedWith429PerAddressAndNotStored()
    {
        await using var services = await RunningServices.StartAsync(Store.Sqlite, place => new LocalServicesOptions
        {
            DataDirectory = place.DataDirectory,
            ScoreUploadsPerMinute = 1,
        });
        using var otherAddress = ClientFrom(IPAddress.Parse("127.0.0.2"), services.BaseUrl);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 21; i++)
        {
            using var response = await services.SaveScoreAsync("p" + i, "5");
            statuses.Add(response.StatusCode);
        }

        using var refused = await services.SaveScoreAsync("over", "5");
        using var fromElsewhere = await otherAddress.PostAsync("/video_games/score/save",
            new StringContent(Upload, Encoding.ASCII, "application/x-www-form-urlencoded"));
        using var list = await services.Client.GetAsync("/video_games/topscore/23");

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 20), statuses.Take(20));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[20]);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal("{\"status\":\"error\",\"message\":\"too many score uploads from this address\"}", await refused.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, fromElsewhere.StatusCode);
        Assert.Equal(HttpStatusCode.OK, list.StatusCode);
        Assert.Equal(21, await services.Host.Scores.CountAsync("23"));
    }

    [Fact]
    public async Task AnUploadRateThatIsNoWholeNumberASecondIsKeptAsConfigured()
    {
        // 119 a minute is almost two a second; cut down to whole uploads a second it would be one.
        await using var services = await RunningServices.StartAsync(Store.Sqlite, place => new LocalServicesOptions
        {
            DataDirectory = place.DataDirectory,
            ScoreUploadsPerMinute = 119,
        });
        var window = System.Diagnostics.Stopwatch.StartNew();
        for (var burst = 0; burst < 100; burst++)
        {
            window.Restart();
            using var response = await services.SaveScoreAsync("burst", "5");
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                break;
            }
        }

        // Four seconds from the send of the upload that found the bucket empty hold three or four refills: one
        // upload each at the cut rate, two at the true one. Only answers back within them count: on a loaded
        // machine a late answer could take a token of a fifth refill.
        var accepted = 0;
        while (window.Elapsed < TimeSpan.FromSeconds(4))
        {
            using var response = await services.SaveScoreAsync("paced", "5");
            if (response.StatusCode == HttpStatusCode.OK && window.Elapsed < TimeSpan.FromSeconds(4))
            {
                accepted++;
            }

            await Task.Delay(25);
        }

        Assert.InRange(accepted, 5, 8);
    }

    [Fact]
    public async Task ConnectionsOverTheCapAreAnswered503AndTheServicesServeAgainOnceTheyClose()
    {
        await using var services = await RunningServices.StartAsync(Store.Sqlite, place => new LocalServicesOptions
        {
            DataDirectory = place.DataDirectory,
            MaxConnections = 4,
        });
        var port = new Uri(services.BaseUrl).Port;
        var held = new List<TcpClient>();
        for (var i = 0; i < 4; i++)
        {
            var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            held.Add(client);
        }

        await WaitForAsync(() => services.Host.OpenConnections == 4);
        var refusal = await ReadRefusalAsync(port);
        foreach (var client in held)
        {
            client.Dispose();
        }

        await WaitForAsync(() => services.Host.OpenConnections == 0);
        var after = await services.TopScoresAsync();

        Assert.StartsWith("HTTP/1.1 503 Service Unavailable\r\n", refusal, StringComparison.Ordinal);
        Assert.EndsWith("\r\n\r\n{\"status\":\"error\",\"message\":\"too many connections\"}", refusal, StringComparison.Ordinal);
        Assert.Equal("[]", after);
    }

    /// <summary>
    /// A client that opens connections and sends its headers a line at a time holds each one for the 10 s the
    /// headers may take, and opens the next at once: from one address it must not fill the cap of an instance that
    /// other machines reach.
    /// </summary>
    [Fact]
    public async Task OneAddressHoldingSlowConnectionsLeavesRoomForOtherPlayersOfAPublicInstance()
    {
        await using var services = await RunningServices.StartAsync(Store.Sqlite, place => new LocalServicesOptions
        {
            DataDirectory = place.DataDirectory,
            BindAddress = IPAddress.Any,
            AllowPublic = true,
            Port = 0,
            MaxConnections = 8,
        });
        var port = new Uri(services.BaseUrl).Port;
        var slowClient = IPAddress.Parse("127.0.0.2");
        var held = new List<Socket>();
        var refused = 0;
        for (var i = 0; i < 8; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(slowClient, 0));
            await socket.ConnectAsync(IPAddress.Loopback, port);
            await socket.SendAsync("POST /video_games/score/save HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
            held.Add(socket);

            // Served (counted) or refused (answered and closed), before the next one.
            var heldBefore = held.Count - 1 - refused;
            await WaitForAsync(() => services.Host.OpenConnections > heldBefore || socket.Poll(0, SelectMode.SelectRead));
            if (socket.Poll(0, SelectMode.SelectRead))
            {
                refused++;
            }
        }

        using var player = ClientFrom(IPAddress.Parse("127.0.0.3"), services.BaseUrl);
        using var answer = await player.GetAsync("/video_games/topscore/23");
        foreach (var socket in held)
        {
            socket.Dispose();
        }

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.InRange(refused, 1, 7);
    }

    /// <summary>Connects without sending anything, as a flood does, and reads what the services answer.</summary>
    private static async Task<string> ReadRefusalAsync(int port)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        using var reader = new StreamReader(client.GetStream(), Encoding.ASCII);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await reader.ReadToEndAsync(timeout.Token);
    }

    /// <summary>
    /// Sends the request by hand and reads the answer while the body is still going out: a server that refuses a
    /// body answers and closes before it has all of it, and a client that waits to finish sending first (as
    /// HttpClient does) sees only the reset connection.
    /// </summary>
    private static async Task<HttpStatusCode> SendReadingEarlyAsync(int port, string body, bool chunked)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        var head = "POST /video_games/score/save HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + (chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {body.Length}\r\n") + "Connection: close\r\n\r\n";
        var sending = Task.Run(async () =>
        {
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                for (var at = 0; at < body.Length; at += 16 * 1024)
                {
                    var piece = Encoding.ASCII.GetBytes(body.Substring(at, Math.Min(16 * 1024, body.Length - at)));
                    await stream.WriteAsync(chunked ? [.. Encoding.ASCII.GetBytes($"{piece.Length:x}\r\n"), .. piece, .. "\r\n"u8] : piece);
                }

                if (chunked)
                {
                    await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                }
            }
            catch (IOException)
            {
                // The server refused the body and closed; the answer has been read or is being read.
            }
        });
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var status = new byte[12];
        var read = 0;
        while (read < status.Length)
        {
            var n = await stream.ReadAsync(status.AsMemory(read), timeout.Token);
            Assert.True(n > 0, "the connection closed before an answer");
            read += n;
        }

        await sending;
        return (HttpStatusCode)int.Parse(Encoding.ASCII.GetString(status, 9, 3));
    }

    private static HttpClient ClientFrom(IPAddress local, string baseUrl)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseUrl) };
    }

    private static async Task WaitForAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the connection count did not settle");
            await Task.Delay(10);
        }
    }
}
