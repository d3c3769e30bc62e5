/*
 * Registers a global rate limiter made of three chained token-bucket limiters, and the answer for
 * a refused request. A request must get a permit from each of the three; one that a limiter does
 * not cover gets a no-limit partition there and passes. A registration therefore draws on the
 * address bucket as well as on its own slower one. The player bucket applies only if
 * `Http.SetPlayer` has run before the limiter.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Drovane.Server.Api;

/// <summary>
/// Token buckets on writes: one per player token and one per client address, and a slower one per
/// address for registering. Reads are not limited. A refused write gets 429 with Retry-After.
/// </summary>
internal static class WriteLimits
{
    public static void Add(IServiceCollection services, RateLimitSettings limits)
    {
        services.AddRateLimiter(options =>
        {
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    IsWrite(ctx) && Http.PlayerOf(ctx) is { } player
                        ? RateLimitPartition.GetTokenBucketLimiter("t:" + player.Id, _ => Bucket(limits.TokenBurst, limits.TokenPerSecond, TimeSpan.FromSeconds(1)))
                        : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    IsWrite(ctx)
                        ? RateLimitPartition.GetTokenBucketLimiter("a:" + Address(ctx), _ => Bucket(limits.AddressBurst, limits.AddressPerSecond, TimeSpan.FromSeconds(1)))
                        : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    IsRegistration(ctx)
                        ? RateLimitPartition.GetTokenBucketLimiter("r:" + Address(ctx), _ => Bucket(limits.RegistrationBurst, limits.RegistrationPerMinute, TimeSpan.FromMinutes(1)))
                        : RateLimitPartition.GetNoLimiter("")));
            options.OnRejected = (context, token) =>
            {
                var ctx = context.HttpContext;
                // The wait is rounded up to whole seconds and is at least 1, so 0.2 s becomes 1
                // and 2.3 s becomes 3; without a hint from the limiter it is 1.
                double seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after.TotalSeconds : 1;
                ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Http.Problem(ctx, 429, "Too many writes in a short time; wait as long as Retry-After says and send again."));
            };
        });
    }

    /// <summary>A bucket of <paramref name="burst"/> writes refilled at <paramref name="refill"/> per <paramref name="period"/>, in steps of at least 100 ms.</summary>
    private static TokenBucketRateLimiterOptions Bucket(int burst, int refill, TimeSpan period)
    {
        // A low rate adds one token at a time: 5 per second gives a 200 ms step. A high rate keeps
        // the 100 ms step and adds more each time: 50 per second gives 5 tokens per step. `refill`
        // must be at least 1, as zero would divide by zero.
        var step = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(100).Ticks, period.Ticks / refill));
        int perStep = (int)Math.Max(1, Math.Round(refill * (step / period)));
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perStep,
            ReplenishmentPeriod = step,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    /// <summary>
    /// Defined by exclusion, so an unusual or unknown method counts as a write.
    /// </summary>
    private static bool IsWrite(HttpContext ctx) => !HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method) && !HttpMethods.IsOptions(ctx.Request.Method);

    private static bool IsRegistration(HttpContext ctx) => HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.Path.Equals("/v1/players", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Connections without a remote address share the single bucket "unknown".
    /// </summary>
    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
