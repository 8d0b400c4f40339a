using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Zorniks.Server.Storage;

namespace Zorniks.Server.Services;

/// <summary>
/// The sign-in tokens: a token is good until it has gone unused for <see cref="Lifetime"/>.
/// Its last use is written down at most once a <see cref="UseResolution"/>, so that the calls
/// of a signed-in player do not each cost a write; expired tokens are removed at each sign-in.
/// Tokens found are remembered (by their hash), so that a player's calls after the first cost no
/// read of the database: a token only ever goes by expiring, which is worked out here too.
/// </summary>
public sealed class Tokens(IStore store, Writer writer, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(90);
    public static readonly TimeSpan UseResolution = TimeSpan.FromDays(1);

    private readonly KnownTokens _known = new();
    private readonly TokenReads _reads = new(store);

    /// <summary>The player whose token the request carries; null without a token that is good.</summary>
    public async Task<Guid?> SignedIn(HttpContext http)
    {
        string auth = http.Request.Headers.Authorization.ToString();
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        if (Hash(auth.AsSpan("Bearer ".Length).Trim()) is not var (key, hash)) return null;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        long lifetime = (long)Lifetime.TotalMilliseconds;

        // A remembered use that looks too old may be one another server process has seen since.
        if (!_known.TryGet(key, out var player, out long usedMs) || now - usedMs > lifetime)
        {
            if (await _reads.Read(hash).WaitAsync(http.RequestAborted) is not var (p, u))
            {
                _known.Forget(key);
                return null;
            }
            (player, usedMs) = (p, u);
            if (now - usedMs > lifetime)
            {
                _known.Forget(key);
                return null;
            }
            _known.Put(key, player, usedMs);
        }
        if (now - usedMs >= (long)UseResolution.TotalMilliseconds)
        {
            await writer.Submit(new TouchToken(hash), http.RequestAborted);
            _known.Put(key, player, now);
        }
        return player;
    }

    /// <summary>
    /// At start, in the background: the tokens used lately are read from the database into
    /// those remembered (up to three quarters of what is kept), so that a crowd of players coming
    /// back after a restart costs no read each. A token seen meanwhile keeps what was seen.
    /// </summary>
    public void Preload(ILogger log, CancellationToken stop) => _ = Task.Run(async () =>
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        int count = 0;
        try
        {
            long since = clock.GetUtcNow().ToUnixTimeMilliseconds() - (long)Lifetime.TotalMilliseconds;
            await store.RecentTokensAsync(since, KnownTokens.MaxTokens / 4 * 3, (hashStart, player, usedMs) =>
            {
                _known.Add(BinaryPrimitives.ReadUInt128LittleEndian(hashStart), player, usedMs);
                count++;
            }, stop);
            log.LogInformation("{Count} tokens used lately read in {Ms} ms", count, started.ElapsedMilliseconds);
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            // Only a head start: tokens not read are read as they come.
            log.LogWarning("the tokens used lately could not be read ({Reason}); they are read as they come", e.Message);
        }
        catch (OperationCanceledException) { }
    }, stop);

    // The token's SHA-256: its first 16 bytes as the key it is remembered by, and the whole as the
    // database keeps it (made as text only when it is needed).
    private static (UInt128 Key, string Text)? Hash(ReadOnlySpan<char> token)
    {
        if (token.Length is 0 or > 100) return null;
        Span<byte> utf8 = stackalloc byte[400];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(token, utf8)], hash);
        return (BinaryPrimitives.ReadUInt128LittleEndian(hash), Convert.ToHexStringLower(hash));
    }
}

/// <summary>
/// Tokens found good, by the first 16 bytes of their hash: in shards, each a dictionary under its
/// own lock, about 50 bytes a token; a shard that fills up is emptied (its tokens are then read
/// from the database again), so that it holds at most <see cref="MaxTokens"/> in all.
/// </summary>
public sealed class KnownTokens
{
    public const int MaxTokens = 1 << 20;
    private const int Shards = 32;
    private readonly Dictionary<UInt128, (Guid Player, long UsedMs)>[] _shards =
        Enumerable.Range(0, Shards).Select(_ => new Dictionary<UInt128, (Guid, long)>()).ToArray();

    private Dictionary<UInt128, (Guid Player, long UsedMs)> Shard(UInt128 key) => _shards[(int)((ulong)(key >> 64) % Shards)];

    public bool TryGet(UInt128 key, out Guid player, out long usedMs)
    {
        var shard = Shard(key);
        lock (shard)
        {
            bool found = shard.TryGetValue(key, out var v);
            (player, usedMs) = v;
            return found;
        }
    }

    public void Put(UInt128 key, Guid player, long usedMs)
    {
        var shard = Shard(key);
        lock (shard)
        {
            if (shard.Count >= MaxTokens / Shards && !shard.ContainsKey(key)) shard.Clear();
            shard[key] = (player, usedMs);
        }
    }

    /// <summary>Remembers a token not remembered yet (one remembered keeps what it has); nothing when its shard is full.</summary>
    public void Add(UInt128 key, Guid player, long usedMs)
    {
        var shard = Shard(key);
        lock (shard)
        {
            if (shard.Count < MaxTokens / Shards) shard.TryAdd(key, (player, usedMs));
        }
    }

    public void Forget(UInt128 key)
    {
        var shard = Shard(key);
        lock (shard) shard.Remove(key);
    }
}

/// <summary>
/// Tokens read from the database for many requests at once: the hashes asked for while one query
/// is under way go together in the next, so that a crowd of players seen for the first time costs
/// one query per round trip to the database rather than one each.
/// </summary>
public sealed class TokenReads(IStore store)
{
    private readonly object _gate = new();
    private Dictionary<string, TaskCompletionSource<(Guid Player, long UsedMs)?>> _asked = new();
    private bool _reading;

    public Task<(Guid Player, long UsedMs)?> Read(string hash)
    {
        TaskCompletionSource<(Guid, long)?>? wanted;
        bool start = false;
        lock (_gate)
        {
            if (!_asked.TryGetValue(hash, out wanted))
                _asked[hash] = wanted = new TaskCompletionSource<(Guid, long)?>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!_reading) _reading = start = true;
        }
        if (start) _ = Run();
        return wanted.Task;
    }

    private async Task Run()
    {
        while (true)
        {
            Dictionary<string, TaskCompletionSource<(Guid, long)?>> batch;
            lock (_gate)
            {
                if (_asked.Count == 0)
                {
                    _reading = false;
                    return;
                }
                (batch, _asked) = (_asked, new());
            }
            try
            {
                var found = await store.TokensAsync(batch.Keys, CancellationToken.None);
                foreach (var (hash, wanted) in batch) wanted.SetResult(found.TryGetValue(hash, out var t) ? t : null);
            }
            catch (Exception e)
            {
                foreach (var wanted in batch.Values) wanted.SetException(e);
            }
        }
    }
}
