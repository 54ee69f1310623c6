using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Gloopa.LocalServices.Endpoints;

/// <summary>
/// The connectivity probe: the game's offline check only looks at whether the request succeeds, so these
/// answer at once with no work behind them, or 503 while the offline fault is switched on.
/// </summary>
internal static class ProbeEndpoints
{
    public const string Path = "/generate_204";

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapMethods(Path, [HttpMethods.Get, HttpMethods.Head], () => Offline(state) ?? Results.NoContent());
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head],
            () => Offline(state) ?? Results.Text("Gloopa local services\n", "text/plain; charset=utf-8"));
    }

    private static IResult? Offline(ServiceState state)
    {
        return state.Options.Faults.ProbeOffline ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable) : null;
    }
}
