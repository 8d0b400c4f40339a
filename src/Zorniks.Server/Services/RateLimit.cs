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
    // The bucket as one number (no lock, so that many requests from one address do not queue up
    // on it): the time at which it will be full again. It holds (full time - now) / interval
    // fewer tokens than the burst; taking a token moves the full time one interval later.
    private sealed class Bucket { public long FullAt; }

    private readonly ConcurrentDictionary<IPAddress, Bucket> _buckets = new();
    private readonly TimeProvider _clock;
    private readonly long _interval;     // timestamp ticks per token
    private readonly long _span;         // ticks for a whole burst to refill
    private long _lastSweep;

    public RateLimit(TimeProvider clock, int perMinute, int burst)
    {
        _clock = clock;
        _interval = Math.Max(1, (long)Math.Round(clock.TimestampFrequency * 60.0 / perMinute));
        _span = (long)Math.Min((double)long.MaxValue / 4, (double)_interval * burst);
        _lastSweep = clock.GetTimestamp();
    }

    /// <summary>Takes one request's token; when there is none, the seconds until there is.</summary>
    public bool TryTake(IPAddress address, out int waitSeconds)
    {
        long now = _clock.GetTimestamp();
        var bucket = _buckets.GetOrAdd(address, static (_, at) => new Bucket { FullAt = at }, now);
        while (true)
        {
            long fullAt = Volatile.Read(ref bucket.FullAt);
            long next = Math.Max(fullAt, now) + _interval;
            if (next - now > _span)
            {
                waitSeconds = (int)Math.Ceiling((double)(next - now - _span) / _clock.TimestampFrequency);
                return false;
            }
            if (Interlocked.CompareExchange(ref bucket.FullAt, next, fullAt) == fullAt) break;
        }
        waitSeconds = 0;
        SweepNowAndThen(now);
        return true;
    }

    // Forgets addresses whose buckets have filled up again, once a minute, so the table stays small.
    private void SweepNowAndThen(long now)
    {
        long last = Interlocked.Read(ref _lastSweep);
        if (now - last < _clock.TimestampFrequency * 60 || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (address, bucket) in _buckets)
            if (Volatile.Read(ref bucket.FullAt) <= now) _buckets.TryRemove(address, out _);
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
