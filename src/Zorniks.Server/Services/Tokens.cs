using Zorniks.Server.Storage;

namespace Zorniks.Server.Services;

/// <summary>
/// The sign-in tokens: a token is good until it has gone unused for <see cref="Lifetime"/>.
/// Its last use is written down at most once a <see cref="UseResolution"/>, so that the calls
/// of a signed-in player do not each cost a write; expired tokens are removed at each sign-in.
/// </summary>
public sealed class Tokens(IStore store, Writer writer, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(90);
    public static readonly TimeSpan UseResolution = TimeSpan.FromDays(1);

    /// <summary>The player whose token the request carries; null without a token that is good.</summary>
    public async Task<Guid?> SignedIn(HttpContext http)
    {
        string auth = http.Request.Headers.Authorization.ToString();
        if (!auth.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = auth["Bearer ".Length..].Trim();
        if (token.Length is 0 or > 100) return null;
        string hash = Endpoints.HashOf(token);
        if (await store.TokenAsync(hash, http.RequestAborted) is not var (player, usedMs)) return null;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now - usedMs > (long)Lifetime.TotalMilliseconds) return null;
        if (now - usedMs >= (long)UseResolution.TotalMilliseconds)
            await writer.Submit(new TouchToken(hash), http.RequestAborted);
        return player;
    }
}
