using System.Collections;
using Zorniks.Platform;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Squares the player may open on one level.</summary>
    public const int SquaresPerLevel = 3;
    /// <summary>The score bonus of a level before any square is opened; each opened square takes 2.</summary>
    public const int SquareBonus = 7;
    public const int SquareCost = 2;

    // What the grid sequences still owe if they are stopped half-way (a battle round stops every
    // sequence of the controller): the picture and allowance of a closing, and the pose the
    // squares should end in.
    private string? _closingPicture;
    private bool _closePending;
    private bool _openPending;
    private bool _squaresShouldBeOpen;

    /// <summary>Covers the picture square by square; the new picture shows only once all are closed.</summary>
    public void CloseAllKvad() => _p.Sequences.Start(Owner, ECloseAllKvad(), nameof(ECloseAllKvad));

    /// <summary>Uncovers the picture square by square.</summary>
    public void OpenAllKvad() => _p.Sequences.Start(Owner, EOpenAllKvad(), nameof(EOpenAllKvad));

    private IEnumerator ECloseAllKvad()
    {
        banim = true;
        // The picture of the level being set up, even if the next-level control moves `level` on meanwhile.
        _closingPicture = HasLevel ? questions[level].ImageFile : null;
        _closePending = true;
        _squaresShouldBeOpen = false;
        foreach (var sq in RTRoditel.Children.ToList())
        {
            sq.Require<Image>().Enabled = true;
            var an = sq.Require<Animator>();
            an.Speed = -1;
            an.Play("kvad");
            yield return Wait.Seconds(0.012f);
        }
        // The picture changes only under closed squares: wait for the last ones to land.
        while (RTRoditel.Children.Any(StillClosing)) yield return null;
        FinishClosing();
        banim = false;
    }

    /// <summary>
    /// Whether a square is still on its way; one on a hidden screen doesn't animate, so it is
    /// put in its end pose at once.
    /// </summary>
    private static bool StillClosing(SceneObject square)
    {
        var an = square.Require<Animator>();
        if (!an.IsPlaying) return false;
        if (square.ActiveInHierarchy && an.Enabled) return true;
        an.Finish();
        return false;
    }

    private IEnumerator EOpenAllKvad()
    {
        banim = true;
        _openPending = true;
        _squaresShouldBeOpen = true;
        foreach (var sq in RTRoditel.Children.ToList())
        {
            var an = sq.Require<Animator>();
            an.Speed = 1;
            an.Enabled = true;
            an.Play("kvad");
            yield return Wait.Seconds(0.06f);
        }
        _openPending = false;
        banim = false;
    }

    /// <summary>The end of a closing: the new picture under the closed squares, the level's allowance and bonus.</summary>
    private void FinishClosing()
    {
        if (_closingPicture != null) Level_Image.Require<Image>().Sprite = "Sprites/" + _closingPicture;
        record_add = SquareBonus;
        max_kvad = SquaresPerLevel;
        _closePending = false;
    }

    /// <summary>Whether <see cref="level"/> names a level of the catalogue.</summary>
    private bool HasLevel => level >= 0 && level < questions.Length;

    /// <summary>Whether a closing, an opening or a tapped square is still moving.</summary>
    private bool SquaresMoving()
    {
        var seq = _p.Sequences;
        if (seq.IsRunning(Owner, nameof(ECloseAllKvad)) || seq.IsRunning(Owner, nameof(EOpenAllKvad))) return true;
        foreach (var sq in RTRoditel.Children)
            if (seq.IsRunning(sq, bukva.HideSequenceName)) return true;
        return false;
    }

    /// <summary>
    /// Per frame: when the squares' sequences were stopped half-way, finish at once what they
    /// left undone, so that the busy flag never stays set with nothing running (level set-up
    /// would be refused for ever): a closing loads its picture and restores the allowance, and
    /// every square jumps to the pose of the last closing or opening.
    /// </summary>
    private void RecoverStoppedSquares()
    {
        if (!banim && !_closePending && !_openPending) return;
        if (SquaresMoving()) return;
        bool stoppedGrid = _closePending || _openPending;
        if (stoppedGrid)
        {
            foreach (var sq in RTRoditel.Children)
            {
                var an = sq.Require<Animator>();
                if (!_squaresShouldBeOpen) sq.Require<Image>().Enabled = true;
                an.Enabled = true;
                an.Speed = _squaresShouldBeOpen ? 1 : -1;
                an.Play("kvad");
                an.Finish();
            }
            if (_closePending) FinishClosing();
            _openPending = false;
        }
        banim = false;
        Log(stoppedGrid ? "Квадраты остановлены на полпути, доводим их до конца" : "Флаг квадратов сброшен: ни один квадрат не движется");
    }
}
