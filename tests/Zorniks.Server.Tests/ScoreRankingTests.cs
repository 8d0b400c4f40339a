using Zorniks.Server.Records;

namespace Zorniks.Server.Tests;

/// <summary>The rankings' counting structure against a plain sorted list, far past the size at which its chunks split.</summary>
public class ScoreRankingTests
{
    [Theory]
    [InlineData(1, 30_000, 1_000_000)]     // mostly different scores
    [InlineData(2, 30_000, 50)]            // many equal scores, runs longer than a chunk
    public void Counts_as_a_sorted_list_does_through_adds_and_removals(int seed, int steps, int range)
    {
        var rnd = new Random(seed);
        var ranking = new ScoreRanking();
        var model = new List<int>();
        for (int step = 0; step < steps; step++)
        {
            int score = rnd.Next(-range, range);
            // Grow for the first two thirds, then shrink, so chunks both split and empty.
            if (model.Count > 0 && rnd.Next(3) < (step < steps * 2 / 3 ? 1 : 2))
            {
                int victim = model[rnd.Next(model.Count)];
                Assert.True(ranking.Remove(victim));
                model.RemoveAt(model.BinarySearch(victim) is var i && i >= 0 ? i : ~i);
                if (!model.Contains(score)) Assert.False(ranking.Remove(score));     // nothing to find
            }
            else
            {
                ranking.Add(score);
                int at = model.BinarySearch(score);
                model.Insert(at >= 0 ? at : ~at, score);
            }
            if (step % 97 == 0 || step > steps - 50)
            {
                int probe = rnd.Next(-range - 5, range + 5);
                Assert.Equal(model.Count(x => x > probe), ranking.CountHigher(probe));
                Assert.Equal(model.Count, ranking.Count);
                Assert.Equal(model.Count == 0 ? null : model[^1], ranking.Max);
            }
        }
    }
}
