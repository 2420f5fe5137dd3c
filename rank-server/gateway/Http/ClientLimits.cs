using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace RankGateway.Http;

/// <summary>
/// Requests per minute, with ASP.NET Core's rate limiter: every request counts against its address;
/// a request with a bearer secret also against that secret (one player); registrations have a
/// tighter budget of their own per address. Past a limit: 429 with Retry-After.
/// </summary>
public static class ClientLimits
{
    public const string RegistrationPolicy = "registration";

    public static void Add(IServiceCollection services, LimitOptions limits)
    {
        services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => PerMinute(limits.PerAddressPerMinute))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => BearerKey(ctx) is { } key
                    ? RateLimitPartition.GetFixedWindowLimiter(key, _ => PerMinute(limits.PerPlayerPerMinute))
                    : RateLimitPartition.GetNoLimiter("")));
            o.AddPolicy(RegistrationPolicy, ctx =>
                RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => PerMinute(limits.RegistrationsPerAddressPerMinute)));
            o.OnRejected = (rejected, ct) =>
            {
                var ctx = rejected.HttpContext;
                int seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                var result = Reply.Refuse(ctx, StatusCodes.Status429TooManyRequests, "too many requests", seconds);
                return new ValueTask(result.ExecuteAsync(ctx));
            };
        });
    }

    private static FixedWindowRateLimiterOptions PerMinute(int permits) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    public static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>The secret's partition: a hash, so the limiter holds no secret.</summary>
    private static string? BearerKey(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200) return null;
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(header)));
    }
}
