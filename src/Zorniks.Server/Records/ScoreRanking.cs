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

/// <summary>
/// The best score of each player in one ranking (a game's day or year, a leaderboard): the
/// scores in an array by the player's number in a <see cref="PlayerIndex"/> (which several
/// rankings may share), a bit each for who has one, and their counts for the ranks.
/// </summary>
public sealed class Board(PlayerIndex index, int ceiling)
{
    private int[] _best = [];
    private ulong[] _has = [];
    private readonly ScoreCounts _counts = new(ceiling);

    public int? Max { get; private set; }
    public int Players { get; private set; }
    public PlayerIndex Index => index;

    /// <summary>The bytes this ranking holds beside its index, for the memory figures.</summary>
    public long Bytes => _best.Length * 4L + _has.Length * 8L + _counts.Bytes;

    /// <summary>Keeps the score when it beats the player's best so far; true when it did.</summary>
    public bool Offer(Guid player, int score) => Offer(player, score, out _);

    /// <summary>As <see cref="Offer(Guid, int)"/>, and gives the player's best after it.</summary>
    public bool Offer(Guid player, int score, out int best)
    {
        int id = index.Add(player);
        if (id >= _best.Length)
        {
            int size = Math.Max(index.Count + index.Count / 4, 64);
            Array.Resize(ref _best, size);
            Array.Resize(ref _has, (size + 63) / 64);
        }
        ref ulong word = ref _has[id >> 6];
        ulong bit = 1UL << (id & 63);
        if ((word & bit) != 0)
        {
            if (score <= _best[id]) { best = _best[id]; return false; }
            _counts.Remove(_best[id]);
        }
        else
        {
            word |= bit;
            Players++;
        }
        _best[id] = best = score;
        _counts.Add(score);
        if (Max is not int max || score > max) Max = score;
        return true;
    }

    /// <summary>The rank a best score has: one more than the number of higher bests.</summary>
    public int RankOfScore(int best) => _counts.CountHigher(best) + 1;

    public int? BestOf(Guid player)
    {
        int id = index.Find(player);
        return id >= 0 && id < _best.Length && (_has[id >> 6] & (1UL << (id & 63))) != 0 ? _best[id] : null;
    }

    /// <summary>The players numbered below <paramref name="count"/>: who has a score (a bit each) and the scores.</summary>
    public (ulong[] Has, int[] Best) Export(int count)
    {
        int n = Math.Min(count, _best.Length);
        return (_has.AsSpan(0, (n + 63) / 64).ToArray(), _best.AsSpan(0, n).ToArray());
    }

    /// <summary>A ranking made again from what <see cref="Export"/> gave.</summary>
    public static Board Restore(PlayerIndex index, int ceiling, ulong[] has, int[] best)
    {
        if (best.Length > index.Count || has.Length != (best.Length + 63) / 64) throw new InvalidDataException("the ranking does not fit its players");
        var board = new Board(index, ceiling) { _best = best, _has = has };
        for (int id = 0; id < best.Length; id++)
            if ((has[id >> 6] & (1UL << (id & 63))) != 0)
            {
                board.Players++;
                board._counts.Add(best[id]);
                if (board.Max is not int max || best[id] > max) board.Max = best[id];
            }
        return board;
    }

    /// <summary>Rank from 1; players with equal bests share a rank.</summary>
    public int RankOf(Guid player) => RankOfScore(BestOf(player) ?? throw new KeyNotFoundException("the player has no score here"));
}
