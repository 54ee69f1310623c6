/*
 * Answers the game's three backend calls from the shared service state. The two reads compare the
 * game id in the route with the configured one and give 404 on a mismatch before doing any work.
 * The upload has no id in its route: it passes a form reader and then a validator, each able to
 * end it with 400, and is stored under the configured id, the same key the top list is read by.
 */
using Gloopa.LocalServices.Layout;
using Gloopa.LocalServices.Limits;
using Gloopa.LocalServices.Validation;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Gloopa.LocalServices.Endpoints;

/// <summary>The game backend: the global data record with the ad tag lists, the top-score list and score uploads.</summary>
internal static class BackendEndpoints
{
    public const int TopRows = 20;

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapGet("/video_games/production/{gameId}", (HttpContext context, string gameId) => GlobalData(context, state, gameId));
        app.MapGet("/video_games/topscore/{gameId}", (HttpContext context, string gameId) => TopScoresAsync(context, state, gameId));
        // Only this route carries the upload limit; the policy name must be registered with the
        // rate limiter or requests here fail.
        app.MapPost("/video_games/score/save", (HttpRequest request) => SaveScoreAsync(request.HttpContext, state))
            .RequireRateLimiting(UploadRateLimit.Policy);
    }

    private static IResult GlobalData(HttpContext context, ServiceState state, string gameId)
    {
        if (gameId != state.Options.GameId)
        {
            return Answers.Error(StatusCodes.Status404NotFound, "unknown game");
        }

        var baseUrl = state.BaseUrlFor(context);
        string[] regular =
        [
            AdTagUrls.For(baseUrl, VastLayout.Mp4),
            AdTagUrls.For(baseUrl, VastLayout.Mp3),
        ];
        // A one-entry list: RewardAdKind Audio gives an mp3 tag, any other value mp4.
        string[] reward = [AdTagUrls.For(baseUrl, AdTagUrls.MediaValue(state.Options.RewardAdKind))];
        return Answers.Json(GlobalDataLayout.Write(gameId, regular, reward, state.Options.FlagAdVolume));
    }

    private static async Task<IResult> TopScoresAsync(HttpContext context, ServiceState state, string gameId)
    {
        if (gameId != state.Options.GameId)
        {
            return Answers.Error(StatusCodes.Status404NotFound, "unknown game");
        }

        return Answers.Json(TopScoreLayout.Write(await state.Scores.TopAsync(gameId, TopRows, context.RequestAborted)));
    }

    private static async Task<IResult> SaveScoreAsync(HttpContext context, ServiceState state)
    {
        // Null covers a wrong content type, a malformed body and a client that hung up; an
        // oversized body throws past this method instead.
        var form = await Answers.ReadFormAsync(context.Request);
        if (form is null)
        {
            return Answers.Error(StatusCodes.Status400BadRequest, "expected a url-encoded form");
        }

        var upload = ScoreUpload.Read(form, state.Options.GameId, out var error);
        if (upload is null)
        {
            state.Logger.LogInformation("local services: score upload refused: {Error}", error);
            return Answers.Error(StatusCodes.Status400BadRequest, error ?? "bad score upload");
        }

        // Unlike the top-score read, this takes no abort token, so a caller hanging up now does
        // not cancel the save through it.
        await state.Scores.SaveAsync(state.Options.GameId, upload.Player, upload.Score, upload.Ip, upload.UserAgent);
        return Answers.Json("{\"status\":\"ok\",\"message\":\"score saved\"}");
    }
}
