using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using StackExchange.Redis;

namespace Drovane.Server.Api;

/// <summary>One token bucket a request draws from: its name, how many it holds, how many come back per millisecond.</summary>
internal readonly record struct BucketUse(string Name, int Burst, double PerMs);

/// <summary>Where the buckets are kept: this process, or Redis for every process at once.</summary>
internal interface IBuckets
{
    /// <summary>Takes one from every bucket, or from none when one is empty; returns how long until it would have had one.</summary>
    ValueTask<TimeSpan?> TakeAsync(IReadOnlyList<BucketUse> buckets);
}

/// <summary>
/// The request limits, as token buckets: reads per client address; writes per token and per
/// address; registrations per address and per network (the /24 of an IPv4 address, the /64 of an
/// IPv6 one, which one machine can hold many addresses of). A request draws from all its buckets
/// or, refused with 429 and Retry-After, from none. With a shared store every process draws from
/// the same buckets.
/// </summary>
internal sealed class RequestLimiter : PartitionedRateLimiter<HttpContext>
{
    private readonly IBuckets _buckets;
    private readonly RateLimitSettings _limits;

    public RequestLimiter(IBuckets buckets, RateLimitSettings limits)
    {
        _buckets = buckets;
        _limits = limits;
    }

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(options =>
        {
            options.OnRejected = (context, token) =>
            {
                var ctx = context.HttpContext;
                double seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after.TotalSeconds : 1;
                ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture);
                return new ValueTask(Http.Problem(ctx, 429, "Too many requests in a short time; wait as long as Retry-After says and send again."));
            };
        });
        services.AddOptions<RateLimiterOptions>().Configure<RequestLimiter>((options, limiter) => options.GlobalLimiter = limiter);
    }

    /// <summary>The buckets a request draws from.</summary>
    internal List<BucketUse> BucketsOf(HttpContext ctx)
    {
        var uses = new List<BucketUse>(3);
        var method = ctx.Request.Method;
        var path = ctx.Request.Path;
        string address = Address(ctx.Connection.RemoteIpAddress);
        if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))
        {
            // A health probe is the operator's, not a player's.
            if (!path.StartsWithSegments("/healthz", StringComparison.OrdinalIgnoreCase))
            {
                uses.Add(new BucketUse("read:" + address, _limits.ReadBurst, _limits.ReadPerSecond / 1000.0));
            }

            return uses;
        }

        if (HttpMethods.IsOptions(method))
        {
            return uses;
        }

        if (Tokens.FromHeader(ctx.Request.Headers.Authorization) is { } token)
        {
            // By the token's hash, so the limit holds before the token is looked up at all.
            uses.Add(new BucketUse("token:" + Http.TokenHashOf(ctx, token), _limits.TokenBurst, _limits.TokenPerSecond / 1000.0));
        }

        uses.Add(new BucketUse("write:" + address, _limits.AddressBurst, _limits.AddressPerSecond / 1000.0));
        if (HttpMethods.IsPost(method) && path.Equals("/v1/players", StringComparison.OrdinalIgnoreCase))
        {
            uses.Add(new BucketUse("register:" + address, _limits.RegistrationBurst, _limits.RegistrationPerMinute / 60_000.0));
            uses.Add(new BucketUse("register-net:" + Network(ctx.Connection.RemoteIpAddress), _limits.RegistrationNetworkBurst, _limits.RegistrationNetworkPerMinute / 60_000.0));
        }

        return uses;
    }

    /// <summary>The client's address as a bucket name; an IPv4 address seen through IPv6 counts as itself.</summary>
    internal static string Address(IPAddress? ip) => ip is null ? "unknown" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();

    /// <summary>The network an address belongs to: its /24 (IPv4) or /64 (IPv6).</summary>
    internal static string Network(IPAddress? ip)
    {
        if (ip is null)
        {
            return "unknown";
        }

        if (ip.IsIPv4MappedToIPv6)
        {
            ip = ip.MapToIPv4();
        }

        var bytes = ip.GetAddressBytes();
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            bytes[3] = 0;
            return new IPAddress(bytes) + "/24";
        }

        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => null;

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var uses = BucketsOf(resource);
        if (uses.Count == 0)
        {
            return Lease.Granted;
        }

        // The process's own buckets answer at once; a shared store is asked by AcquireAsync.
        if (_buckets is MemoryBuckets memory)
        {
            return Lease.Of(memory.Take(uses));
        }

        return Lease.Deferred;
    }

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken)
    {
        var uses = BucketsOf(resource);
        return uses.Count == 0 ? Lease.Granted : Lease.Of(await _buckets.TakeAsync(uses).ConfigureAwait(false));
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);
        public static readonly Lease Deferred = new(false, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public static Lease Of(TimeSpan? wait) => wait is { } w ? new Lease(false, w) : Granted;

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}

/// <summary>Buckets in this process's memory (one server on its own database).</summary>
internal sealed class MemoryBuckets : IBuckets
{
    private const int SweepEvery = 10_000;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (double Tokens, long At)> _buckets = new(StringComparer.Ordinal);
    private int _added;

    public ValueTask<TimeSpan?> TakeAsync(IReadOnlyList<BucketUse> buckets) => ValueTask.FromResult(Take(buckets));

    public TimeSpan? Take(IReadOnlyList<BucketUse> uses)
    {
        long now = Stopwatch.GetTimestamp();
        Span<double> levels = stackalloc double[uses.Count];
        lock (_lock)
        {
            double wait = 0;
            for (int i = 0; i < uses.Count; i++)
            {
                levels[i] = Level(uses[i], now);
                if (levels[i] < 1)
                {
                    wait = Math.Max(wait, (1 - levels[i]) / uses[i].PerMs);
                }
            }

            if (wait > 0)
            {
                return TimeSpan.FromMilliseconds(wait);
            }

            for (int i = 0; i < uses.Count; i++)
            {
                if (_buckets.TryAdd(uses[i].Name, (levels[i] - 1, now)))
                {
                    _added++;
                }
                else
                {
                    _buckets[uses[i].Name] = (levels[i] - 1, now);
                }
            }

            if (_added >= SweepEvery)
            {
                Sweep(now);
            }
        }

        return null;
    }

    private double Level(BucketUse use, long now) => _buckets.TryGetValue(use.Name, out var b)
        ? Math.Min(use.Burst, b.Tokens + (Stopwatch.GetElapsedTime(b.At, now).TotalMilliseconds * use.PerMs))
        : use.Burst;

    // A bucket untouched for ten minutes is full again under any limit the settings allow, so it can go.
    private void Sweep(long now)
    {
        _added = 0;
        foreach (var (name, b) in _buckets)
        {
            if (Stopwatch.GetElapsedTime(b.At, now) > TimeSpan.FromMinutes(10))
            {
                _buckets.Remove(name);
            }
        }
    }
}

/// <summary>Buckets in Redis, drawn by one script so every process sees the same levels.</summary>
internal sealed class RedisBuckets : IBuckets
{
    // KEYS: the buckets. ARGV: burst, refill per ms, for each. Returns the wait in ms, 0 when taken.
    private const string TakeScript = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local levels = {}
        local wait = 0
        for i = 1, #KEYS do
          local burst = tonumber(ARGV[2 * i - 1])
          local rate = tonumber(ARGV[2 * i])
          local b = redis.call('HMGET', KEYS[i], 't', 'at')
          local tokens = burst
          if b[1] then
            tokens = math.min(burst, tonumber(b[1]) + math.max(0, now - tonumber(b[2])) * rate)
          end
          levels[i] = tokens
          if tokens < 1 then wait = math.max(wait, (1 - tokens) / rate) end
        end
        if wait > 0 then return math.ceil(wait) end
        for i = 1, #KEYS do
          local burst = tonumber(ARGV[2 * i - 1])
          local rate = tonumber(ARGV[2 * i])
          local left = levels[i] - 1
          redis.call('HSET', KEYS[i], 't', tostring(left), 'at', now)
          redis.call('PEXPIRE', KEYS[i], math.ceil((burst - left) / rate) + 1000)
        end
        return 0
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly string _prefix;
    private readonly ILogger _log;
    private long _lastWarning;

    public RedisBuckets(IConnectionMultiplexer redis, string prefix, ILogger log)
    {
        _redis = redis;
        _prefix = prefix;
        _log = log;
    }

    public async ValueTask<TimeSpan?> TakeAsync(IReadOnlyList<BucketUse> buckets)
    {
        var keys = new RedisKey[buckets.Count];
        var args = new RedisValue[buckets.Count * 2];
        for (int i = 0; i < buckets.Count; i++)
        {
            // One hash tag for all, so a request's buckets sit on one node of a cluster.
            keys[i] = _prefix + ":{limits}:" + buckets[i].Name;
            args[2 * i] = buckets[i].Burst;
            args[(2 * i) + 1] = buckets[i].PerMs.ToString("R", CultureInfo.InvariantCulture);
        }

        try
        {
            long wait = (long)await _redis.GetDatabase().ScriptEvaluateAsync(TakeScript, keys, args).ConfigureAwait(false);
            return wait > 0 ? TimeSpan.FromMilliseconds(wait) : null;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // Without the shared buckets requests are served unlimited rather than refused: the
            // store of record takes the writes, and the outage is in the log.
            long now = Environment.TickCount64;
            if (now - Interlocked.Read(ref _lastWarning) > 10_000)
            {
                Interlocked.Exchange(ref _lastWarning, now);
                Shared.SharedLog.LimitsUnreachable(_log, e.Message);
            }

            return null;
        }
    }
}
