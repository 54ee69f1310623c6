using System.Text;
using Gloopa.LocalServices.Layout;
using Microsoft.AspNetCore.Http;

namespace Gloopa.LocalServices.Endpoints;

/// <summary>Answers written as exact text; no trailing line feed, because the game's cuts count end characters.</summary>
internal static class Answers
{
    private const string JsonType = "application/json; charset=utf-8";

    public static IResult Json(string body)
    {
        return Results.Text(body, JsonType, Encoding.UTF8);
    }

    public static IResult Error(int status, string message)
    {
        var builder = new StringBuilder(message.Length + 32);
        builder.Append("{\"status\":\"error\",\"message\":\"");
        JsonText.AppendEscaped(builder, message);
        builder.Append("\"}");
        return Results.Text(builder.ToString(), JsonType, Encoding.UTF8, status);
    }

    /// <summary>Reads a url-encoded form, or null when the body is not one or cannot be decoded.</summary>
    public static async Task<IFormCollection?> ReadFormAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return null;
        }

        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            // A malformed form (past the field limits, a broken multipart), or one in a charset the runtime refuses
            // to decode (UTF-7), named by the form or by one of its sections.
            return null;
        }
        catch (IOException e) when (e is not BadHttpRequestException)
        {
            // The client hung up mid-body. Kestrel's own refusals (body over the limit, too slow) go on to the
            // request guard, which answers them with their own status.
            return null;
        }
    }
}
