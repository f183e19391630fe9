using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using NitroLanes.Protocol;
using static NitroLanes.Server.Replies;

namespace NitroLanes.Server;

/// <summary>
/// Requests per second allowed per player token, per client address, and for creating players per address.
/// The per-token and per-address limits are kept by each server in its own memory, divided by
/// <see cref="Instances"/> (a database round trip per request would cost more than the request);
/// creating players is limited once for all servers, in the database.
/// </summary>
internal sealed record RateLimits(int PerToken, int TokenBurst, int PerAddress, int AddressBurst, int Anonymous, int AnonymousBurst,
    int Instances = 1, int IdleSeconds = ClientLimiter.DefaultIdleSeconds)
{
    /// <summary>The rate limiter, its sweeper, and the shared limit on creating players.</summary>
    public static void Add(IServiceCollection services, RateLimits limits)
    {
        var limiter = new ClientLimiter(limits);
        services.AddSingleton(limits);
        services.AddSingleton(limiter);
        services.AddHostedService<RateLimitSweeper>();
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.OnRejected = (context, _) => Reject(context.HttpContext);
            o.GlobalLimiter = limiter;
        });
    }

    private static ValueTask Reject(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "1";
        return new ValueTask(Error(429, ErrorCodes.RateLimited, "Too many requests; slow down.").ExecuteAsync(http));
    }

    /// <summary>
    /// Creating a player takes a token from its address's bucket in the database, so every server behind
    /// one balancer shares it. Each server's own anonymous bucket runs first and keeps floods off the database.
    /// </summary>
    public static async Task SharedCreationLimit(HttpContext http, RequestDelegate next)
    {
        var limits = http.RequestServices.GetRequiredService<RateLimits>();
        if (limits.Anonymous > 0 && HttpMethods.IsPost(http.Request.Method)
            && http.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: "/v1/players" })
        {
            var db = http.RequestServices.GetRequiredService<GamesDb>();
            string key = "new-player " + ClientAddress.Text(http.Connection.RemoteIpAddress);
            if (!await db.TakeSharedTokenAsync(key, limits.Anonymous, Math.Max(limits.AnonymousBurst, limits.Anonymous), http.RequestAborted))
            {
                await Reject(http);
                return;
            }
        }
        await next(http);
    }

    /// <summary>How long a database bucket is kept after its last use: a bucket gone is one full again, so no sooner than it refills.</summary>
    public TimeSpan SharedBucketLifetime =>
        TimeSpan.FromSeconds(Math.Max(IdleSeconds, Anonymous > 0 ? Math.Ceiling((double)Math.Max(AnonymousBurst, Anonymous) / Anonymous) : 0));
}

/// <summary>
/// Token buckets keyed by player token (its hash) and by client address, in this server's memory. An entry
/// whose bucket has refilled holds nothing a new one would not, so entries idle for <c>IdleSeconds</c> are
/// dropped and the table shrinks back: a burst of a million tokens leaves nothing behind.
/// The framework's partitioned limiter was not used: it keeps a timer and ~450 bytes per key, drops them
/// only after a fixed 10 s, and never gives back its table's room.
/// </summary>
internal sealed class ClientLimiter : PartitionedRateLimiter<HttpContext>
{
    public const int DefaultIdleSeconds = 10;
    private const int ShardCount = 64;

    private enum Kind : byte { Token, Address, Anonymous }

    private readonly record struct Limit(double PerTick, double Burst);

    private readonly Limit[] _limits;
    private readonly long _idleTicks;
    private readonly Shard[] _shards;

    public ClientLimiter(RateLimits limits)
    {
        // Behind a balancer spreading requests over N servers, each sees about 1/N of a client's requests.
        int n = Math.Max(1, limits.Instances);
        _limits =
        [
            LimitOf(limits.PerToken / (double)n, Math.Ceiling(Math.Max(limits.TokenBurst, limits.PerToken) / (double)n)),
            LimitOf(limits.PerAddress / (double)n, Math.Ceiling(Math.Max(limits.AddressBurst, limits.PerAddress) / (double)n)),
            LimitOf(limits.Anonymous, Math.Max(limits.AnonymousBurst, limits.Anonymous)),
        ];
        _idleTicks = limits.IdleSeconds * Stopwatch.Frequency;
        _shards = new Shard[ShardCount];
        for (int i = 0; i < ShardCount; i++) _shards[i] = new Shard();
    }

    private static Limit LimitOf(double perSecond, double burst) => new(perSecond / Stopwatch.Frequency, Math.Max(1, burst));

    private sealed class Shard
    {
        public readonly Dictionary<BucketKey, Bucket> Map = new();
        public int Peak;
    }

    private struct Bucket
    {
        public double Tokens;
        public long Stamp;
    }

    private readonly record struct BucketKey(ulong A, ulong B, Kind Kind)
    {
        // The framework's per-field hash is the same in every process; an attacker choosing addresses could collide it.
        public override int GetHashCode() => HashCode.Combine(A, B, (byte)Kind);
    }

    private static readonly RateLimitLease Granted = new Lease(true);
    private static readonly RateLimitLease Refused = new Lease(false);

    protected override RateLimitLease AttemptAcquireCore(HttpContext http, int permitCount)
    {
        long now = Stopwatch.GetTimestamp();
        var (a, b) = ClientAddress.Key(http.Connection.RemoteIpAddress);
        if (!Take(new BucketKey(a, b, Kind.Address), permitCount, now)) return Refused;
        // The admin API answers to its own key, not a player's: only the per-address limit holds for it.
        if (http.Request.Path.StartsWithSegments("/admin")) return Granted;
        if (PlayerTokens.FromHeader(http.Request.Headers.Authorization) is { } token)
            return Take(TokenKey(token), permitCount, now) ? Granted : Refused;
        // Requests without a token (creating a player) get a much smaller allowance per address.
        if (http.Request.Path.StartsWithSegments("/health")) return Granted;
        return Take(new BucketKey(a, b, Kind.Anonymous), permitCount, now) ? Granted : Refused;
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext http, int permitCount, CancellationToken cancel) =>
        new(AttemptAcquireCore(http, permitCount));

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    // Keyed by a hash of the token, so the table holds no secrets; 128 bits are plenty to keep players apart.
    private static BucketKey TokenKey(string token)
    {
        Span<byte> text = stackalloc byte[Encoding.UTF8.GetMaxByteCount(token.Length)];
        int length = Encoding.UTF8.GetBytes(token, text);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(text[..length], hash);
        return new BucketKey(BinaryPrimitives.ReadUInt64LittleEndian(hash), BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]), Kind.Token);
    }

    private bool Take(BucketKey key, int permits, long now)
    {
        var limit = _limits[(int)key.Kind];
        if (limit.PerTick <= 0) return true;
        var shard = _shards[(uint)key.GetHashCode() % ShardCount];
        lock (shard)
        {
            ref var bucket = ref CollectionsMarshal.GetValueRefOrAddDefault(shard.Map, key, out bool known);
            if (!known)
            {
                bucket.Tokens = limit.Burst;
                bucket.Stamp = now;
                if (shard.Map.Count > shard.Peak) shard.Peak = shard.Map.Count;
            }
            else if (now > bucket.Stamp)
            {
                bucket.Tokens = Math.Min(limit.Burst, bucket.Tokens + (now - bucket.Stamp) * limit.PerTick);
                bucket.Stamp = now;
            }
            if (bucket.Tokens < Math.Max(1, permits)) return false;
            bucket.Tokens -= permits;
            return true;
        }
    }

    /// <summary>Drops the buckets that have refilled and stayed unused for the idle time; gives back the room when most went.</summary>
    public void Sweep()
    {
        long now = Stopwatch.GetTimestamp();
        foreach (var shard in _shards)
        {
            lock (shard)
            {
                foreach (var (key, bucket) in shard.Map)
                {
                    var limit = _limits[(int)key.Kind];
                    long idle = now - bucket.Stamp;
                    if (idle >= _idleTicks && bucket.Tokens + idle * limit.PerTick >= limit.Burst) shard.Map.Remove(key);
                }
                if (shard.Peak > 64 && shard.Map.Count < shard.Peak / 2)
                {
                    shard.Map.TrimExcess();
                    shard.Peak = shard.Map.Count;
                }
            }
        }
    }

    public TimeSpan SweepEvery => TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerSecond, _idleTicks * TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    /// <summary>The buckets held now (for tests and diagnostics: takes every shard's lock).</summary>
    public int Count
    {
        get
        {
            int count = 0;
            foreach (var shard in _shards)
                lock (shard) count += shard.Map.Count;
            return count;
        }
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}

/// <summary>Who a client address counts as: an IPv4 address alone, an IPv6 address by its /64 (one home or one phone holds a whole /64).</summary>
internal static class ClientAddress
{
    public static (ulong A, ulong B) Key(IPAddress? address)
    {
        if (address is null) return (0, 0);
        Span<byte> bytes = stackalloc byte[16];
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            address.TryWriteBytes(bytes, out _);
            return (0, 1UL << 32 | BinaryPrimitives.ReadUInt32BigEndian(bytes));
        }
        address.TryWriteBytes(bytes, out _);
        if (address.IsIPv4MappedToIPv6) return (0, 1UL << 32 | BinaryPrimitives.ReadUInt32BigEndian(bytes[12..]));
        return (BinaryPrimitives.ReadUInt64BigEndian(bytes), 0);
    }

    public static string Text(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}

/// <summary>Sweeps idle buckets from memory, and from the database those that have refilled.</summary>
internal sealed class RateLimitSweeper(ClientLimiter limiter, RateLimits limits, GamesDb db, ILogger<RateLimitSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(limiter.SweepEvery);
        var shared = Stopwatch.StartNew();
        while (await timer.WaitForNextTickAsync(stopping))
        {
            limiter.Sweep();
            // Every server runs this; a minute apart is plenty for a table that only creations write.
            if (limits.Anonymous <= 0 || shared.Elapsed < TimeSpan.FromMinutes(1)) continue;
            shared.Restart();
            try
            {
                await db.DeleteRefilledBucketsAsync(limits.SharedBucketLifetime, stopping);
            }
            catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
            {
                log.LogWarning("Could not delete the refilled rate-limit buckets ({Problem}); trying again later", e.Message);
            }
        }
    }
}
