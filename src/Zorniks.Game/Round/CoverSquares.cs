using System.Collections;
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Squares the player may open on one level.</summary>
    public const int SquaresPerLevel = 3;
    /// <summary>The score bonus of a level before any square is opened; each opened square takes 2.</summary>
    public const int SquareBonus = 7;
    public const int SquareCost = 2;

    /// <summary>
    /// Covers the picture square by square; the new picture shows only once all are closed.
    /// Stopped half-way (a battle round stops every sequence of the controller), the closing
    /// ends at once: every square closed, the picture and the allowance in place, not busy.
    /// </summary>
    public void CloseAllKvad()
    {
        // The picture of the level being set up, even if the next-level control moves `level` on meanwhile.
        string? picture = HasLevel ? questions[level].ImageFile : null;
        // The squares the player opened on this level before stay open (none on a new level).
        var opened = _round is { } r && HasLevel && r.IsOf(questions[level]) ? r.OpenedSquares.ToHashSet() : new HashSet<int>();
        _squareTappedWhileClosing = null;
        _p.Sequences.Start(Owner, ECloseAllKvad(picture, opened), nameof(ECloseAllKvad), () =>
        {
            // Cut short (a battle round), the closing opens no square that was tapped meanwhile.
            _squareTappedWhileClosing = null;
            PutSquares(open: false, opened);
            FinishClosing(picture, opened);
            banim = false;
            Log("Закрытие квадратов прервано, квадраты закрыты сразу");
        });
    }

    /// <summary>Uncovers the picture square by square; stopped half-way, every square opens at once.</summary>
    public void OpenAllKvad() => _p.Sequences.Start(Owner, EOpenAllKvad(), nameof(EOpenAllKvad), () =>
    {
        PutSquares(open: true);
        banim = false;
        Log("Открытие квадратов прервано, квадраты открыты сразу");
    });

    private IEnumerator ECloseAllKvad(string? picture, HashSet<int> opened)
    {
        banim = true;
        var squares = RTRoditel.Children.ToList();
        for (int i = 0; i < squares.Count; i++)
        {
            var sq = squares[i];
            if (opened.Contains(i))
            {
                KeepOpen(sq);
                continue;
            }
            sq.Require<Image>().Enabled = true;
            sq.Require<Animator>().PlayState(AnimStates.Kvad, -1);
            yield return Wait.Seconds(0.012f);
        }
        // The picture changes only under closed squares: wait for the last ones to land.
        while (RTRoditel.Children.Any(StillMoving)) yield return null;
        FinishClosing(picture, opened);
        banim = false;
        var tapped = _squareTappedWhileClosing;
        _squareTappedWhileClosing = null;
        if (tapped is { ActiveInHierarchy: true } && tapped.Require<Image>().Enabled) tapped.Require<bukva>().OpenOnAllowance();
    }

    /// <summary>A square tapped while the squares close over a new level: it opens once they have.</summary>
    private SceneObject? _squareTappedWhileClosing;

    internal void OpenOnceClosed(SceneObject square) => _squareTappedWhileClosing = square;

    /// <summary>Whether the squares are closing over a level being set up (they take no taps until they have).</summary>
    internal bool SquaresClosing => _p.Sequences.IsRunning(Owner, nameof(ECloseAllKvad));

    private IEnumerator EOpenAllKvad()
    {
        banim = true;
        foreach (var sq in RTRoditel.Children.ToList())
        {
            sq.Require<Animator>().PlayState(AnimStates.Kvad);
            yield return Wait.Seconds(0.06f);
        }
        banim = false;
    }

    /// <summary>
    /// The end of a closing: the new picture under the closed squares, the level's allowance and
    /// bonus (less what the squares still open from before took).
    /// </summary>
    private void FinishClosing(string? picture, HashSet<int> opened)
    {
        if (picture != null) Level_Image.Require<Image>().Sprite = "Sprites/" + picture;
        record_add = SquareBonus - SquareCost * opened.Count;
        max_kvad = Math.Max(0, SquaresPerLevel - opened.Count);
    }

    /// <summary>Every square at once in the end pose of an opening or a closing; in a closing, those in <paramref name="opened"/> stay gone.</summary>
    private void PutSquares(bool open, HashSet<int>? opened = null)
    {
        var squares = RTRoditel.Children;
        for (int i = 0; i < squares.Count; i++)
        {
            var sq = squares[i];
            if (!open && opened != null && opened.Contains(i))
            {
                KeepOpen(sq);
                continue;
            }
            if (!open) sq.Require<Image>().Enabled = true;
            var an = sq.Require<Animator>();
            an.PlayState(AnimStates.Kvad, open ? 1 : -1);
            an.Finish();
        }
    }

    /// <summary>A square the player opened before stays gone: in the open pose, question mark and all, taking no taps.</summary>
    private static void KeepOpen(SceneObject square)
    {
        var an = square.Require<Animator>();
        an.PlayState(AnimStates.Kvad);
        an.Finish();
        square.Require<Image>().Enabled = false;
    }

    /// <summary>
    /// Whether a square is still on its way; one on a hidden screen doesn't animate, so it is
    /// put in its end pose at once.
    /// </summary>
    private static bool StillMoving(SceneObject square)
    {
        var an = square.Require<Animator>();
        if (!an.IsPlaying) return false;
        if (square.ActiveInHierarchy && an.Enabled) return true;
        an.Finish();
        return false;
    }

    /// <summary>
    /// Brings every moving square to its end at once (closing, opening, a tapped square), so
    /// that a level can be set up right now. For switches that must not be refused, such as
    /// the language: the level on screen has to be one of the new catalogue's.
    /// </summary>
    internal void SettleSquares()
    {
        _p.Sequences.Stop(Owner, nameof(ECloseAllKvad));
        _p.Sequences.Stop(Owner, nameof(EOpenAllKvad));
        foreach (var sq in RTRoditel.Children.ToList()) _p.Sequences.Stop(sq, bukva.HideSequenceName);
    }

    /// <summary>
    /// The squares' bonus of a word solved by the player (not by the level hint), paid once as the
    /// uncovering starts: <see cref="MoneyText"/> adds what is left of the bonus to the score and
    /// one coin. The bonus counts into the level's points, so the saved progress gives the same
    /// score after a restart; the word's count-up, which follows, stores the score and the coins
    /// with it. Returns the bonus.
    /// </summary>
    internal int PaySquareBonus(QuestionList q)
    {
        int bonus = record_add;
        MoneyText();
        ShowWordCoins(Saturating.Add(q.Points, 1));
        q.Points = Saturating.Add(q.Points, bonus);
        Log("Бонус квадратов " + bonus + " и монета");
        return bonus;
    }

    /// <summary>A tap on a square beyond the level's allowance: the squares' counter shakes it off.</summary>
    internal void RefuseSquare(SceneObject square)
    {
        PlaySnd(9, 1);
        SquaresLeftCounter?.Get<Animator>()?.PlayState(AnimStates.KvadNo);
        ShowRefusal(CentreOf(square), "Icons/lock",
            $"Открыто {SquaresPerLevel} из {SquaresPerLevel}", $"{SquaresPerLevel} of {SquaresPerLevel} opened");
    }

    /// <summary>The counter beside the picture (the scene sets it).</summary>
    public SceneObject? SquaresLeftCounter;

    /// <summary>Whether <see cref="level"/> names a level of the catalogue.</summary>
    private bool HasLevel => level >= 0 && level < questions.Length;
}
