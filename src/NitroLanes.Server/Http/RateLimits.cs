using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;

namespace NitroLanes.Server;

/// <summary>Requests per second allowed per player token, per client address, and for creating players per address.</summary>
internal sealed record RateLimits(int PerToken, int TokenBurst, int PerAddress, int AddressBurst, int Anonymous, int AnonymousBurst)
{
    public static void Configure(Microsoft.AspNetCore.RateLimiting.RateLimiterOptions o, RateLimits limits)
    {
        o.RejectionStatusCode = 429;
        o.OnRejected = async (context, cancel) =>
        {
            var http = context.HttpContext;
            http.Response.Headers.RetryAfter = "1";
            await Error(429, ErrorCodes.RateLimited, "Too many requests; slow down.").ExecuteAsync(http);
        };
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            Bucket(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", limits.PerAddress, limits.AddressBurst));
        // Keyed by a hash of the token, so the limiter's table holds no secrets. Requests without one
        // (creating a player, the health check) get a much smaller allowance per address.
        // The admin API answers to its own key, not a player's: only the per-address limit holds for it.
        var perToken = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            http.Request.Path.StartsWithSegments("/admin") ? RateLimitPartition.GetNoLimiter("admin")
            : PlayerTokens.FromHeader(http.Request.Headers.Authorization) is { } token
                ? Bucket(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))), limits.PerToken, limits.TokenBurst)
                : http.Request.Path.StartsWithSegments("/health") ? RateLimitPartition.GetNoLimiter("health")
                : Bucket("anonymous " + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown"), limits.Anonymous, limits.AnonymousBurst));
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perToken);
    }

    private static RateLimitPartition<string> Bucket(string key, int perSecond, int burst) =>
        perSecond <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(burst, perSecond),
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
