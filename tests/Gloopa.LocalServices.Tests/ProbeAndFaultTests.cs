/*
 * Exercises the connectivity probe and the fault switches that a test can set on a running host
 * through Host.Faults. Each test starts its own instance on the given store, changes the switches
 * in process and observes the effect over HTTP. The switches act on requests sent after they are
 * set, so the order of assignments and requests is part of each test.
 */
using System.Net;

namespace Gloopa.LocalServices.Tests;

/// <summary>Run against each store by the classes in StoreVariants.</summary>
public abstract class ProbeAndFaultTests(Store store)
{
    [Fact]
    public async Task ProbeAnswersNoContentAndTheRootPageAnswersOk()
    {
        await using var services = await RunningServices.StartAsync(store);

        using var probe = await services.Client.GetAsync(new Uri(services.Host.ProbeUrl));
        using var root = await services.Client.GetAsync("/");

        Assert.Equal(services.BaseUrl + "/generate_204", services.Host.ProbeUrl);
        Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        Assert.Equal(HttpStatusCode.OK, root.StatusCode);
    }

    [Fact]
    public async Task OfflineSwitchFailsTheProbeUntilSwitchedBack()
    {
        await using var services = await RunningServices.StartAsync(store);

        // Set between requests with no restart. The responses are kept and asserted together at
        // the end, so the switch is already back when the checks run.
        services.Host.Faults.ProbeOffline = true;
        using var offline = await services.Client.GetAsync("/generate_204");
        using var offlineRoot = await services.Client.GetAsync("/");
        services.Host.Faults.ProbeOffline = false;
        using var online = await services.Client.GetAsync("/generate_204");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, offline.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, offlineRoot.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, online.StatusCode);
    }

    [Fact]
    public async Task StatusForPathFailsChosenRequestsAndStoresNothingForThem()
    {
        await using var services = await RunningServices.StartAsync(store);
        // A returned status fails the request, and null lets it through. /ipAddress lies outside
        // the prefix and shows that other paths still answer.
        services.Host.Faults.StatusForPath = path => path.StartsWith("/video_games/", StringComparison.Ordinal) ? 500 : null;

        using var save = await services.SaveScoreAsync("Zo", "5");
        using var top = await services.Client.GetAsync("/video_games/topscore/23");
        using var ip = await services.Client.GetAsync("/ipAddress");

        Assert.Equal(HttpStatusCode.InternalServerError, save.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, top.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ip.StatusCode);
        // Asks the store directly, because the leaderboard path is itself failing with 500 here.
        Assert.Equal(0, await services.Host.Scores.CountAsync("23"));
    }
}
