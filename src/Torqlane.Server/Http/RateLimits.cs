using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Torqlane.Server.Http;

/// <summary>Per-address request limits: one over every script, a tighter one over the scripts that add data.</summary>
internal static class RateLimits
{
    public const string Writes = "writes";

    public static IServiceCollection AddTorqlaneRateLimits(this IServiceCollection services, ServerOptions options)
    {
        services.AddRateLimiter(limiter =>
        {
            // The default answer is 503, which reads as an outage; 429 tells the client it asked too often.
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                options.RequestsPerMinute <= 0 || context.Request.Path == "/health"
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = options.RequestsPerMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
            limiter.AddPolicy(Writes, context => options.WritesPerHour <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.WritesPerHour,
                    Window = TimeSpan.FromHours(1),
                    QueueLimit = 0,
                }));
        });
        return services;
    }

    // Behind a trusted load balancer the forwarded-headers middleware has already put the player's address here.
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
