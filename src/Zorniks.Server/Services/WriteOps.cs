using Zorniks.Server.Storage;

namespace Zorniks.Server.Services;

public sealed class StoreRequest(string gameName, string level, string question) : WriteOp<long>
{
    protected override long Run(BatchContext ctx) => ctx.Tx.AddRequest(new PlayerRequest(0, ctx.NowMs, gameName, level, question));
}

public sealed class SignIn(Guid player, string name, string tokenHash) : WriteOp<bool>
{
    protected override bool Run(BatchContext ctx)
    {
        ctx.Tx.SignIn(player, name, tokenHash, ctx.NowMs);
        return true;
    }
}

public sealed class SubmitScore(string board, Guid player, int score) : WriteOp<int>
{
    protected override int Run(BatchContext ctx) => ctx.Tx.PutScore(board, player, score, ctx.NowMs);
}

public sealed class UnlockAchievement(Guid player, string achievement) : WriteOp<bool>
{
    protected override bool Run(BatchContext ctx) => ctx.Tx.Unlock(player, achievement, ctx.NowMs);
}
