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
    /// The bucket refills once a second; a rate below one a second refills one token at the matching period.
    /// </summary>
    private static TokenBucketRateLimiterOptions Bucket(int uploadsPerMinute)
    {
        var perSecond = uploadsPerMinute / 60;
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(Burst, perSecond),
            TokensPerPeriod = Math.Max(1, perSecond),
            ReplenishmentPeriod = perSecond >= 1 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / uploadsPerMinute),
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
