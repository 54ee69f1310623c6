using Gloopa.Engine.Web;

namespace Gloopa.Engine.Tests;

/// <summary>
/// Against a server that accepts and never answers, every request ends through its failure path once the web
/// client's overall limit has passed, and its connection is closed, so open connections stay flat however
/// many requests the game sends. The limits are shortened here; the defaults are in <see cref="RequestLimits"/>.
/// </summary>
public sealed class WebTimeLimitTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(250);

    private readonly WebSilentServerForTests _server = new();
    private readonly TestRuntime _t = new();

    public WebTimeLimitTests()
    {
        _t.Runtime.Http.TimeLimit = Limit;
        _t.Runtime.Web.TextTimeLimit = Limit;
        _t.Runtime.Web.AudioTimeLimit = Limit;
    }

    public void Dispose()
    {
        _t.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Every_kind_of_request_fails_after_the_limit_and_its_connection_is_closed()
    {
        string? rejected = null;
        _t.Runtime.Http.Send(new HttpRequestInfo { Url = _server.BaseUrl + "/video_games/topscore/23" }, _ => rejected = "resolved", (message, _) => rejected = message);
        using var text = WebRequest.Get(_server.BaseUrl + "/generate_204");
        using var audio = WebRequest.GetAudioClip(_server.BaseUrl + "/ad.mp3");
        _t.Runtime.Web.Send(text);
        _t.Runtime.Web.Send(audio);

        _t.StepUntil(() => rejected is not null && text.IsDone && audio.IsDone);

        Assert.Equal("no complete answer within 0.25 s", rejected);
        foreach (var request in new[] { text, audio })
        {
            Assert.True(request.IsNetworkError);
            Assert.Equal("no complete answer within 0.25 s", request.Error);
        }
        Assert.Equal(3, _server.Accepted);
        _t.StepUntil(() => _server.Open == 0);
    }

    [Fact]
    public void Open_connections_stay_flat_over_many_rounds_of_requests()
    {
        var peak = 0;
        for (var round = 0; round < 20; round++)
        {
            // What one game over sends: the top-score list, an ad tag, the probe.
            var pending = 1;
            _t.Runtime.Http.Send(new HttpRequestInfo { Url = _server.BaseUrl + "/video_games/topscore/23" }, _ => pending--, (_, _) => pending--);
            using var tag = WebRequest.Get(_server.BaseUrl + "/tag");
            using var probe = WebRequest.Get(_server.BaseUrl + "/generate_204");
            _t.Runtime.Web.Send(tag);
            _t.Runtime.Web.Send(probe);
            _t.StepUntil(() => pending == 0 && tag.IsDone && probe.IsDone);
            peak = Math.Max(peak, _server.Open);
        }

        _t.StepUntil(() => _server.Open == 0);
        Assert.Equal(60, _server.Accepted);
        // A round's three connections may not all be seen closed the moment it ends; they never pile up.
        Assert.True(peak <= 6, $"{peak} connections were open at once");
        Assert.Equal(0, _t.Runtime.Http.InFlight + _t.Runtime.Web.InFlight);
    }
}
