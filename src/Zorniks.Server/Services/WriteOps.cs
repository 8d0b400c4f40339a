using Zorniks.Server.Storage;

namespace Zorniks.Server.Services;

public sealed class StoreRequest(string gameName, string level, string question) : WriteOp<long>
{
    protected override long Run(BatchContext ctx) => ctx.Tx.AddRequest(new PlayerRequest(0, ctx.NowMs, gameName, level, question));
}

/// <summary>A sign-in: the player's name, a new token, and the tokens unused for longer than their lifetime removed.</summary>
public sealed class SignIn(Guid player, string name, string tokenHash, TimeSpan tokenLifetime) : WriteOp<bool>
{
    protected override bool Run(BatchContext ctx)
    {
        ctx.Tx.SignIn(player, name, tokenHash, ctx.NowMs);
        ctx.SignedIn = true;
        if (!ctx.TokensSwept)
        {
            ctx.Tx.RemoveTokensUnusedSince(ctx.NowMs - (long)tokenLifetime.TotalMilliseconds);
            ctx.TokensSwept = true;
        }
        return true;
    }
}

/// <summary>A token was used now.</summary>
public sealed class TouchToken(string tokenHash) : WriteOp<bool>
{
    protected override bool Run(BatchContext ctx)
    {
        ctx.Tx.TouchToken(tokenHash, ctx.NowMs);
        return true;
    }
}

public sealed class SubmitScore(string board, Guid player, int score) : WriteOp<int>
{
    protected override int Run(BatchContext ctx)
    {
        // A board held in memory knows the player's best: only a higher score is written, and
        // with the batch's other rows at its commit. (The database's lock is taken first, so that
        // what is held is known to be the database's.)
        if (ctx.Boards.Ready(board) is { } held)
        {
            ctx.Tx.Hold();
            int? best = ctx.Kept.TryGetValue((board, player), out int b) ? b : held.BestOf(player);
            if (best >= score) return best.Value;
            ctx.Tx.PutHigherScore(board, player, score, ctx.NowMs);
            ctx.Kept[(board, player)] = score;
            ctx.Scores.Add(new ScoreRow(board, player, score, ctx.NowMs));
            return score;
        }
        int kept = ctx.Tx.PutScore(board, player, score, ctx.NowMs);
        if (kept == score) ctx.Scores.Add(new ScoreRow(board, player, score, ctx.NowMs));
        return kept;
    }
}

/// <summary>
/// Brings the boards held in memory up to the database: the writer takes up the boards read in
/// the background and the scores other server processes kept (the batch's start does it; this
/// only makes sure the batch reads the database, also when it would otherwise go without).
/// </summary>
public sealed class SyncBoards : WriteOp<bool>
{
    protected override bool Run(BatchContext ctx)
    {
        ctx.Tx.ScoreChangesSince(ctx.Tx.Counter);
        return true;
    }
}

public sealed class UnlockAchievement(Guid player, string achievement) : WriteOp<bool>
{
    protected override bool Run(BatchContext ctx) => ctx.Tx.Unlock(player, achievement, ctx.NowMs);
}
