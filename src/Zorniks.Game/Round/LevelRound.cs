using Zorniks.Game.Content;

namespace Zorniks.Game;

/// <summary>
/// What the player has paid for on the level being played: the cover squares opened (by their
/// place among the squares) and the slots whose letter the hint gave. It lasts until the level
/// is solved or another level of the same language is set up, so that coming back to the level
/// (its own card in the catalogue, the language switched there and back) gives it all back.
/// </summary>
internal sealed class LevelRound(QuestionList level)
{
    public string Picture { get; } = level.ImageFile;
    public string Answer { get; } = level.Question;
    public SortedSet<int> OpenedSquares { get; } = new();
    public SortedSet<int> GivenSlots { get; } = new();

    /// <summary>Whether this is the round of that level, and the level is still to be solved.</summary>
    public bool IsOf(QuestionList q) => !q.win && q.ImageFile == Picture && q.Question == Answer;

    /// <summary>Squares the player may still open.</summary>
    public int SquaresLeft => Math.Max(0, GameManager.SquaresPerLevel - OpenedSquares.Count);

    /// <summary>What is left of the squares' bonus.</summary>
    public int SquareBonus => GameManager.SquareBonus - GameManager.SquareCost * OpenedSquares.Count;
}

public sealed partial class GameManager
{
    /// <summary>The round on screen, and the last round of each language (by <see cref="lng"/>).</summary>
    private LevelRound? _round;
    private readonly Dictionary<int, LevelRound> _rounds = new();

    /// <summary>
    /// The round of the level chosen by a set-up: the one kept for it in this language when the
    /// player comes back to it, else a new one, which replaces the language's last round.
    /// </summary>
    private LevelRound RoundFor(QuestionList q)
    {
        if (!_rounds.TryGetValue(lng, out var round) || !round.IsOf(q))
        {
            round = new LevelRound(q);
            _rounds[lng] = round;
        }
        else Log("Возвращаемся к уровню: квадратов открыто " + round.OpenedSquares.Count + ", букв подсказано " + round.GivenSlots.Count);
        _round = round;
        return round;
    }

    /// <summary>Whether level <paramref name="i"/> is the unsolved level on screen now.</summary>
    private bool IsLevelOnScreen(int i) =>
        i == level && HasLevel && _round != null && _round.IsOf(questions[i]) && Display_roditel.Children.Count > 0;

    private void ForgetRounds()
    {
        _rounds.Clear();
        _round = null;
    }

    /// <summary>A square tap was taken: the square stays open when the player comes back to the level.</summary>
    internal void SquareOpened(int square) => _round?.OpenedSquares.Add(square);

    /// <summary>
    /// The letters bought on a round the player comes back to go back into their slots, each
    /// from a key still free that shows it, and count as bought again.
    /// </summary>
    private void GiveBackLetters(LevelRound round)
    {
        foreach (int p in round.GivenSlots.ToList())
        {
            if (p >= completeWord.Length) continue;
            var key = FreeKeyWith(completeWord[p]);
            if (key == null) continue;
            key.Require<bukva>().PutInSlot(p);
            MarkGiven(p);
        }
        CountBustBukva = MinusBukva = round.GivenSlots.Count;
    }
}
