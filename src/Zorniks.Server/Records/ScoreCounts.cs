namespace Zorniks.Server.Records;

/// <summary>
/// How many kept scores are higher than a given one. Scores from 0 up to the most a player can
/// score (when that is at most about a million) are counted in a Fenwick tree, one counter per
/// score: adding, removing and counting take about twenty steps whatever the number of players.
/// Any other score (a negative one, or when no small ceiling is known) goes to a
/// <see cref="ScoreRanking"/>, which costs a few binary searches more.
/// </summary>
public sealed class ScoreCounts
{
    /// <summary>The widest range of scores counted one counter each (4 bytes a score).</summary>
    public const int MaxDense = 1 << 20;

    private readonly int[]? _tree;     // Fenwick tree from 1: score s at s + 1
    private readonly int _dense;       // scores 0 … _dense - 1 are in the tree
    private readonly ScoreRanking _others = new();
    private int _inTree;

    public ScoreCounts(int ceiling)
    {
        if (ceiling is >= 0 and < MaxDense)
        {
            _dense = ceiling + 1;
            _tree = new int[_dense + 1];
        }
    }

    public int Count => _inTree + _others.Count;

    /// <summary>The bytes held, for the memory figures (the others' chunks roughly).</summary>
    public long Bytes => (_tree?.Length ?? 0) * 4L + _others.Count * 4L;

    public void Add(int score)
    {
        if (InTree(score)) { Change(score, 1); _inTree++; }
        else _others.Add(score);
    }

    public void Remove(int score)
    {
        if (InTree(score)) { Change(score, -1); _inTree--; }
        else _others.Remove(score);
    }

    /// <summary>The number of scores strictly higher than <paramref name="score"/>.</summary>
    public int CountHigher(int score)
    {
        int higher = _others.Count == 0 ? 0 : _others.CountHigher(score);
        if (_inTree == 0 || score >= _dense) return higher;
        if (score < 0) return higher + _inTree;
        int notAbove = 0;
        for (int i = score + 1; i > 0; i -= i & -i) notAbove += _tree![i];
        return higher + _inTree - notAbove;
    }

    private bool InTree(int score) => (uint)score < (uint)_dense;

    private void Change(int score, int by)
    {
        for (int i = score + 1; i <= _dense; i += i & -i) _tree![i] += by;
    }
}
