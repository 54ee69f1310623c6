using Gloopa.LocalServices.Layout;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Gloopa.LocalServices.Endpoints;

/// <summary>
/// The ad media, with Range support so a player can seek or fetch the MP4 index wherever it sits. Only the
/// known file names are served; nothing in the request becomes part of a file path.
/// </summary>
internal static class MediaEndpoints
{
    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.Ordinal)
    {
        [VastLayout.VideoFile] = "video/mp4",
        [VastLayout.AudioFile] = "audio/mpeg",
    };

    public static IReadOnlyCollection<string> FileNames => ContentTypes.Keys;

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapMethods("/media/{name}", [HttpMethods.Get, HttpMethods.Head], (string name) => File(state, name));
    }

    private static IResult File(ServiceState state, string name)
    {
        if (!ContentTypes.TryGetValue(name, out var contentType))
        {
            return Results.NotFound();
        }

        var path = Path.Combine(state.MediaDirectory, name);
        if (!System.IO.File.Exists(path))
        {
            return Results.NotFound();
        }

        return Results.File(path, contentType, enableRangeProcessing: true,
            lastModified: System.IO.File.GetLastWriteTimeUtc(path));
    }
}
