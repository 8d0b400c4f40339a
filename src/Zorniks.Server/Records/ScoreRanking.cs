namespace Zorniks.Server.Records;

/// <summary>
/// A sorted multiset of scores that answers "how many are higher than this one" without
/// walking them all: the scores sit in sorted chunks of bounded size, so adding, removing and
/// counting cost a binary search inside one chunk plus a walk over the chunk list.
/// </summary>
public sealed class ScoreRanking
{
    private const int MaxChunk = 2048;
    private readonly List<List<int>> _chunks = new();   // ascending, each non-empty

    public int Count { get; private set; }

    public int? Max => Count == 0 ? null : _chunks[^1][^1];

    public void Add(int score)
    {
        Count++;
        if (_chunks.Count == 0) { _chunks.Add(new List<int>(MaxChunk) { score }); return; }
        int c = ChunkFor(score);
        var chunk = _chunks[c];
        chunk.Insert(UpperBound(chunk, score), score);
        if (chunk.Count > MaxChunk)
        {
            var upper = chunk.GetRange(MaxChunk / 2, chunk.Count - MaxChunk / 2);
            chunk.RemoveRange(MaxChunk / 2, chunk.Count - MaxChunk / 2);
            upper.Capacity = MaxChunk;
            _chunks.Insert(c + 1, upper);
        }
    }

    /// <summary>Removes one occurrence; false when the score is not there.</summary>
    public bool Remove(int score)
    {
        for (int c = ChunkFor(score); c >= 0; c--)
        {
            var chunk = _chunks[c];
            int i = LowerBound(chunk, score);
            if (i < chunk.Count && chunk[i] == score)
            {
                chunk.RemoveAt(i);
                if (chunk.Count == 0) _chunks.RemoveAt(c);
                Count--;
                return true;
            }
            if (chunk[0] < score) return false;      // every earlier chunk holds lower scores only
        }
        return false;
    }

    /// <summary>The number of scores strictly higher than <paramref name="score"/>.</summary>
    public int CountHigher(int score)
    {
        int higher = 0;
        for (int c = _chunks.Count - 1; c >= 0; c--)
        {
            var chunk = _chunks[c];
            if (chunk[0] > score) { higher += chunk.Count; continue; }
            higher += chunk.Count - UpperBound(chunk, score);
            break;
        }
        return higher;
    }

    // The last chunk whose first score is not above the given one (or the first chunk).
    private int ChunkFor(int score)
    {
        int lo = 0, hi = _chunks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_chunks[mid][0] <= score) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static int LowerBound(List<int> list, int value)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi) { int mid = (lo + hi) >>> 1; if (list[mid] < value) lo = mid + 1; else hi = mid; }
        return lo;
    }

    private static int UpperBound(List<int> list, int value)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi) { int mid = (lo + hi) >>> 1; if (list[mid] <= value) lo = mid + 1; else hi = mid; }
        return lo;
    }
}

/// <summary>The best score of each player in one ranking (a game's day or year).</summary>
public sealed class Board
{
    private readonly Dictionary<Guid, int> _best = new();
    private readonly ScoreRanking _ranking = new();

    public int? Max => _ranking.Max;
    public int Players => _best.Count;

    /// <summary>Keeps the score when it beats the player's best so far; true when it did.</summary>
    public bool Offer(Guid player, int score) => Offer(player, score, out _);

    /// <summary>As <see cref="Offer(Guid, int)"/>, and gives the player's best after it.</summary>
    public bool Offer(Guid player, int score, out int best)
    {
        ref int slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_best, player, out bool known);
        if (known)
        {
            if (score <= slot) { best = slot; return false; }
            _ranking.Remove(slot);
        }
        slot = best = score;
        _ranking.Add(score);
        return true;
    }

    /// <summary>The rank a best score has: one more than the number of higher bests.</summary>
    public int RankOfScore(int best) => _ranking.CountHigher(best) + 1;

    public int? BestOf(Guid player) => _best.TryGetValue(player, out int b) ? b : null;

    /// <summary>Rank from 1; players with equal bests share a rank.</summary>
    public int RankOf(Guid player) => _ranking.CountHigher(_best[player]) + 1;
}
