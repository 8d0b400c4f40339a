using System.Numerics;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>
    /// The Latin keys of a keyboard and the Cyrillic letters on the same keys of the standard
    /// Russian layout, unshifted and shifted, so that a player without the Russian layout can type.
    /// </summary>
    private const string LatinKeys = "qwertyuiop[]asdfghjkl;'zxcvbnm,.`" + "QWERTYUIOP{}ASDFGHJKL:\"ZXCVBNM<>~";
    private const string RussianKeys = "ЙЦУКЕНГШЩЗХЪФЫВАПРОЛДЖЭЯЧСМИТЬБЮЁ" + "ЙЦУКЕНГШЩЗХЪФЫВАПРОЛДЖЭЯЧСМИТЬБЮЁ";

    /// <summary>The letter a typed character stands for on the keys: upper case, and in Russian a Latin key's Cyrillic letter.</summary>
    public char TypedLetter(char typed)
    {
        if (lng == 1)
        {
            int i = LatinKeys.IndexOf(typed);
            if (i >= 0) return RussianKeys[i];
        }
        return char.ToUpperInvariant(typed);
    }

    /// <summary>One key of the computer's keyboard on the word round: a letter, Backspace or Enter.</summary>
    private void HandleKey(KeyEvent press)
    {
        if (!GameScreenOpen()) return;
        Scene.Layout();
        switch (press.Kind)
        {
            case KeyPress.Letter:
                TypeLetter(TypedLetter(press.Letter));
                break;
            case KeyPress.Backspace:
                // The letter of the last slot the player filled goes back to its key (a given letter stays).
                for (int i = DisplayBukva.Length - 1; i >= 0; i--)
                {
                    if (DisplayBukva[i].Get<bukva>() is not { index_bukva: >= 0, given: false }) continue;
                    TapIfReachable(DisplayBukva[i]);
                    break;
                }
                break;
            case KeyPress.Enter:
                if (level < questions.Length && questions[level].win && !banim && Scene.Find(Names.ButNext) is { } next)
                    TapIfReachable(next);
                break;
        }
    }

    /// <summary>
    /// Taps the first key, in key order, that shows <paramref name="letter"/> and is still in the
    /// keyboard. A letter that no key shows gives the keyboard a short shake.
    /// </summary>
    private void TypeLetter(char letter)
    {
        foreach (var key in KlavaChars)
        {
            var b = key.Get<bukva>();
            if (b == null || b.textbukv.Text.Length == 0 || b.textbukv.Text[0] != letter) continue;
            if (TapIfReachable(key)) return;
        }
        if (char.IsLetter(letter) && level < questions.Length && !questions[level].win)
        {
            Klava_roditel.Get<Animator>()?.PlayState(AnimStates.KlavaNo);
            var shown = char.ToUpperInvariant(letter);
            ShowRefusal(CentreOf(Klava_roditel), "Icons/cross", $"Нет клавиши «{shown}»", $"No key has «{shown}»");
        }
    }

    /// <summary>A solved word is on the game screen: Enter goes on to the next level.</summary>
    internal bool EnterGoesOn() => GameScreenOpen() && level < questions.Length && questions[level].win;

    /// <summary>The game screen is shown and no panel lies over it.</summary>
    private bool GameScreenOpen()
    {
        // The game screen lies over the start screen.
        if (!Pn_Game.ActiveInHierarchy) return false;
        return !ModalPanelUp();
    }

    /// <summary>Taps the object as a player's tap at its centre would, if that tap reaches it.</summary>
    private bool TapIfReachable(SceneObject o)
    {
        var button = o.Get<Button>();
        if (button == null || !o.ActiveInHierarchy) return false;
        var centre = Vector2.Transform(o.LocalRect.Center, o.WorldMatrix);
        if (Scene.HitTest(centre) != button) return false;
        button.Click();
        return true;
    }
}
