using System.Collections;
using Zorniks.Platform;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Covers the picture square by square; the new picture shows only once all are closed.</summary>
    public void CloseAllKvad() => _p.Sequences.Start(Owner, ECloseAllKvad(), nameof(ECloseAllKvad));

    /// <summary>Uncovers the picture square by square.</summary>
    public void OpenAllKvad() => _p.Sequences.Start(Owner, EOpenAllKvad(), nameof(EOpenAllKvad));

    private IEnumerator ECloseAllKvad()
    {
        banim = true;
        foreach (var sq in RTRoditel.Children.ToList())
        {
            sq.Require<Image>().Enabled = true;
            var an = sq.Require<Animator>();
            an.Speed = -1;
            an.Play("kvad");
            yield return Wait.Seconds(0.012f);
        }
        Level_Image.Require<Image>().Sprite = "Sprites/" + questions[level].ImageFile;
        record_add = 7;
        max_kvad = 3;
        banim = false;
    }

    private IEnumerator EOpenAllKvad()
    {
        banim = true;
        foreach (var sq in RTRoditel.Children.ToList())
        {
            var an = sq.Require<Animator>();
            an.Speed = 1;
            an.Enabled = true;
            an.Play("kvad");
            yield return Wait.Seconds(0.06f);
        }
        banim = false;
    }
}
