using System.Globalization;
using System.Threading.RateLimiting;
using Gloopa.LocalServices.Endpoints;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Gloopa.LocalServices.Limits;

/// <summary>
/// Score uploads per client address, as a token bucket: a burst is allowed, then the bucket refills at the
/// configured rate. Over it the upload is answered 429 with a Retry-After, and nothing is stored.
/// </summary>
internal static class UploadRateLimit
{
    public const string Policy = "score-uploads";

    /// <summary>Uploads one address may make at once before the rate applies.</summary>
    private const int Burst = 20;

    public static void Add(IServiceCollection services, int uploadsPerMinute)
    {
        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, cancellationToken) => RejectAsync(rejected.HttpContext, rejected.Lease);
            limiter.AddPolicy(Policy, context => uploadsPerMinute <= 0
                ? RateLimitPartition.GetNoLimiter(string.Empty)
                : RateLimitPartition.GetTokenBucketLimiter(IdentityEndpoints.CallerAddress(context), _ => Bucket(uploadsPerMinute)));
        });
    }

    /// <summary>
    /// Each refill adds the whole number of tokens that a second of the rate asks for, rounded up, at the period that
    /// keeps the rate exact: 60 a minute is one a second, 30 one every 2 s, 90 two every 1.33 s.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int uploadsPerMinute)
    {
        var tokens = (int)Math.Ceiling(uploadsPerMinute / 60.0);
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(Burst, tokens),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 * tokens / uploadsPerMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    private static async ValueTask RejectAsync(HttpContext context, RateLimitLease lease)
    {
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
        {
            context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }

        await Answers.Error(StatusCodes.Status429TooManyRequests, "too many score uploads from this address").ExecuteAsync(context);
    }
}
