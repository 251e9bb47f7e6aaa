using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Torqlane.Server.Http;

/// <summary>Per-address request limits: one over every script, tighter ones over the scripts that add data and over scores.</summary>
internal static class RateLimits
{
    public const string Writes = "writes";
    public const string Scores = "scores";

    // Partition keys that no TCP peer can have: one shared by everything unlimited, one for a missing address.
    private static readonly IPAddress Unlimited = IPAddress.IPv6Any;
    private static readonly IPAddress Unknown = IPAddress.None;

    public static IServiceCollection AddTorqlaneRateLimits(this IServiceCollection services, ServerOptions options)
    {
        // Made once: a lambda capturing the options inside the partition selector would be allocated per request.
        Func<IPAddress, FixedWindowRateLimiterOptions> perMinute = _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RequestsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        };
        Func<IPAddress, FixedWindowRateLimiterOptions> perHour = _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.WritesPerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        };
        Func<IPAddress, FixedWindowRateLimiterOptions> scoresPerHour = _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.ScoresPerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        };
        services.AddRateLimiter(limiter =>
        {
            // The default answer is 503, which reads as an outage; 429 tells the client it asked too often.
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(context =>
                options.RequestsPerMinute <= 0 || context.Request.Path == "/health"
                    ? RateLimitPartition.GetNoLimiter(Unlimited)
                    : RateLimitPartition.GetFixedWindowLimiter(Address(context), perMinute));
            limiter.AddPolicy(Writes, context => options.WritesPerHour <= 0
                ? RateLimitPartition.GetNoLimiter(Unlimited)
                : RateLimitPartition.GetFixedWindowLimiter(Address(context), perHour));
            limiter.AddPolicy(Scores, context => options.ScoresPerHour <= 0
                ? RateLimitPartition.GetNoLimiter(Unlimited)
                : RateLimitPartition.GetFixedWindowLimiter(Address(context), scoresPerHour));
        });
        return services;
    }

    // Behind a trusted load balancer the forwarded-headers middleware has already put the player's address here.
    // Partitions are keyed by the address itself, which spares a string per request.
    private static IPAddress Address(HttpContext context) => context.Connection.RemoteIpAddress ?? Unknown;
}
