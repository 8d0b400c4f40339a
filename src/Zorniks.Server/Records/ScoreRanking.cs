namespace Zorniks.Server.Records;

/// <summary>
/// A sorted multiset of scores that answers "how many are higher than this one" without
/// walking them all: the scores sit in sorted chunks of bounded size, and a Fenwick tree over
/// the chunks' sizes counts the scores of the chunks above one; adding, removing and counting
/// cost a binary search over the chunks and inside one, and a few steps of the tree.
/// </summary>
public sealed class ScoreRanking
{
    private const int MaxChunk = 2048;
    private readonly List<List<int>> _chunks = new();   // ascending, each non-empty
    private int[] _sizes = new int[8];                   // Fenwick tree (from 1) over the chunks' sizes

    public int Count { get; private set; }

    public int? Max => Count == 0 ? null : _chunks[^1][^1];

    public void Add(int score)
    {
        Count++;
        if (_chunks.Count == 0)
        {
            _chunks.Add(new List<int>(MaxChunk) { score });
            Rebuild();
            return;
        }
        int c = ChunkFor(score);
        var chunk = _chunks[c];
        chunk.Insert(UpperBound(chunk, score), score);
        if (chunk.Count > MaxChunk)
        {
            var upper = chunk.GetRange(MaxChunk / 2, chunk.Count - MaxChunk / 2);
            chunk.RemoveRange(MaxChunk / 2, chunk.Count - MaxChunk / 2);
            upper.Capacity = MaxChunk;
            _chunks.Insert(c + 1, upper);
            Rebuild();
        }
        else Grow(c, 1);
    }

    /// <summary>Removes one occurrence; false when the score is not there.</summary>
    public bool Remove(int score)
    {
        if (_chunks.Count == 0) return false;
        for (int c = ChunkFor(score); c >= 0; c--)
        {
            var chunk = _chunks[c];
            int i = LowerBound(chunk, score);
            if (i < chunk.Count && chunk[i] == score)
            {
                chunk.RemoveAt(i);
                Count--;
                if (chunk.Count == 0)
                {
                    _chunks.RemoveAt(c);
                    Rebuild();
                }
                else Grow(c, -1);
                return true;
            }
            if (chunk[0] < score) return false;      // every earlier chunk holds lower scores only
        }
        return false;
    }

    /// <summary>The number of scores strictly higher than <paramref name="score"/>.</summary>
    public int CountHigher(int score)
    {
        if (Count == 0) return 0;
        // Every chunk after the last one starting at or below the score holds higher scores only.
        int c = ChunkFor(score);
        var chunk = _chunks[c];
        return Count - SizesBefore(c + 1) + chunk.Count - UpperBound(chunk, score);
    }

    // The tree made again from the chunks (after a chunk came or went).
    private void Rebuild()
    {
        int n = _chunks.Count;
        if (_sizes.Length < n + 1) _sizes = new int[Math.Max(n + 1, _sizes.Length * 2)];
        Array.Clear(_sizes, 0, n + 1);
        for (int i = 1; i <= n; i++)
        {
            _sizes[i] += _chunks[i - 1].Count;
            int parent = i + (i & -i);
            if (parent <= n) _sizes[parent] += _sizes[i];
        }
    }

    private void Grow(int chunk, int by)
    {
        for (int i = chunk + 1; i <= _chunks.Count; i += i & -i) _sizes[i] += by;
    }

    // The number of scores in the first <paramref name="chunks"/> chunks.
    private int SizesBefore(int chunks)
    {
        int sum = 0;
        for (int i = chunks; i > 0; i -= i & -i) sum += _sizes[i];
        return sum;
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
