using System.Text;
using Gloopa.LocalServices.Layout;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Gloopa.LocalServices.Endpoints;

/// <summary>
/// The ad server: answers a tag request with a VAST document pointing at the local media, and takes the
/// tracking pings of that document. The query values are whatever the game filled into the tag's macros.
/// </summary>
internal static class AdEndpoints
{
    private const string XmlType = "application/xml; charset=utf-8";

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapGet(AdTagUrls.Path, (HttpContext context) => Vast(context, state));
        app.MapGet("/ads/event", () => Results.NoContent());
    }

    private static IResult Vast(HttpContext context, ServiceState state)
    {
        var query = context.Request.Query;
        var media = query.TryGetValue("media", out var mediaValues) ? mediaValues.ToString() : VastLayout.Mp4;
        if (media is not (VastLayout.Mp4 or VastLayout.Mp3 or VastLayout.NoMedia))
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "media must be mp4, mp3 or none");
        }

        var request = new AdTagRequest(
            media,
            query["ua"].ToString(),
            query["ip"].ToString(),
            query["cb"].ToString(),
            query["adid"].ToString());
        state.RecordAdRequest(request);

        var body = state.Options.Faults.AdNoFill
            ? VastLayout.NoFill
            : VastLayout.Write(state.BaseUrlFor(context), media, request.CacheBuster);
        return Results.Text(body, XmlType, Encoding.UTF8);
    }
}
