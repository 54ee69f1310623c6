using System.Data.Common;
using Gloopa.LocalServices.Endpoints;
using Gloopa.LocalServices.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Gloopa.LocalServices.Limits;

/// <summary>
/// First in line for every request: refuses what the game never sends, and turns a failure behind an endpoint
/// into one short answer and one log line, so no stack trace or database message reaches a client.
/// </summary>
internal static class RequestGuard
{
    /// <summary>A real upload is under 1 KB; 64 KB leaves room for any honest form and keeps a flood of bodies cheap.</summary>
    public const long MaxBodyBytes = 64 * 1024;

    public static async Task InvokeAsync(HttpContext context, RequestDelegate next, ILogger logger)
    {
        // Browsers put an Origin on the requests a web page makes (form posts, fetch); the game never does. A page in
        // the player's browser must not post scores or device ids to the services on loopback.
        if (context.Request.Headers.ContainsKey(HeaderNames.Origin))
        {
            await Answers.Error(StatusCodes.Status403Forbidden, "requests from web pages are refused").ExecuteAsync(context);
            return;
        }

        if (context.Request.ContentLength > MaxBodyBytes)
        {
            await TooLargeAsync(context);
            return;
        }

        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Kestrel's own refusals while a body is read: a chunked body past the limit (413), a client too slow (408).
            await Answers.Error(e.StatusCode, e.StatusCode == StatusCodes.Status413PayloadTooLarge ? TooLargeText : "bad request")
                .ExecuteAsync(context);
        }
        catch (DbException e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            logger.LogError("local services: storage failure on {Method} {Path}: {Message}",
                context.Request.Method, context.Request.Path.Value, ErrorText.OneLine(e));
            await Answers.Error(StatusCodes.Status503ServiceUnavailable, "storage unavailable").ExecuteAsync(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            logger.LogError("local services: {Method} {Path} failed: {Type}: {Message}",
                context.Request.Method, context.Request.Path.Value, e.GetType().Name, ErrorText.OneLine(e));
            await Answers.Error(StatusCodes.Status500InternalServerError, "internal error").ExecuteAsync(context);
        }
    }

    private static string TooLargeText => $"request body over {MaxBodyBytes / 1024} KB";

    private static Task TooLargeAsync(HttpContext context)
    {
        // The body is not read; closing the connection spares the client sending the rest of it into nothing.
        context.Response.Headers.Connection = "close";
        return Answers.Error(StatusCodes.Status413PayloadTooLarge, TooLargeText).ExecuteAsync(context);
    }
}
