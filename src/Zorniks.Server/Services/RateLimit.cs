using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Zorniks.Server.Services;

/// <summary>
/// A token bucket per client address: <c>burst</c> requests at once, refilled at
/// <c>perMinute</c>. A request beyond it gets 429 with the seconds to wait, and reaches nothing.
/// </summary>
public sealed class RateLimit
{
    private sealed class Bucket { public double Tokens; public long LastTicks; }

    private readonly ConcurrentDictionary<IPAddress, Bucket> _buckets = new();
    private readonly TimeProvider _clock;
    private readonly double _perTick;     // tokens per timestamp tick
    private readonly double _burst;
    private long _lastSweep;

    public RateLimit(TimeProvider clock, int perMinute, int burst)
    {
        _clock = clock;
        _burst = burst;
        _perTick = perMinute / 60.0 / clock.TimestampFrequency;
        _lastSweep = clock.GetTimestamp();
    }

    /// <summary>Takes one request's token; when there is none, the seconds until there is.</summary>
    public bool TryTake(IPAddress address, out int waitSeconds)
    {
        long now = _clock.GetTimestamp();
        var bucket = _buckets.GetOrAdd(address, _ => new Bucket { Tokens = _burst, LastTicks = now });
        lock (bucket)
        {
            bucket.Tokens = Math.Min(_burst, bucket.Tokens + (now - bucket.LastTicks) * _perTick);
            bucket.LastTicks = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                waitSeconds = 0;
                SweepNowAndThen(now);
                return true;
            }
            waitSeconds = (int)Math.Ceiling((1 - bucket.Tokens) / _perTick / _clock.TimestampFrequency);
            return false;
        }
    }

    // Forgets addresses whose buckets have filled up again, once a minute, so the table stays small.
    private void SweepNowAndThen(long now)
    {
        long last = Interlocked.Read(ref _lastSweep);
        if (now - last < _clock.TimestampFrequency * 60 || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (address, bucket) in _buckets)
        {
            lock (bucket)
                if (bucket.Tokens + (now - bucket.LastTicks) * _perTick >= _burst) _buckets.TryRemove(address, out _);
        }
    }

    public async Task Invoke(HttpContext context, RequestDelegate next)
    {
        var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (TryTake(address, out int wait)) { await next(context); return; }
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync($"too many requests from this address; try again in {wait} s");
    }
}
