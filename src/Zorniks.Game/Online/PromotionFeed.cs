using System.Collections;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>Starts the download of the promoted game in the background.</summary>
    private void StartPromotionFeed() => _p.Sequences.Start(Owner, GetNewGame(), nameof(GetNewGame));

    /// <summary>
    /// The promotion feed: the first address of the feed of the current language becomes the
    /// promoted game, and its picture opens the promotion panel with one of its two close
    /// controls, over the start screen. Nothing is shown when either download fails: nobody
    /// asked for it.
    /// </summary>
    private IEnumerator GetNewGame()
    {
        Log("Проверка связи");
        var feed = _p.Http.Get(site_games + (lng == 0 ? "/vereng.txt" : "/vernew.txt"));
        yield return Wait.Until(() => feed.Done);
        Log(feed.Text);
        if (feed.Error != null) yield break;

        var entries = feed.Text.Split(',');
        Log("кол-во игр" + entries.Length);
        Log(entries[0]);
        sitenewgame = entries[0];

        var address = site_games + "/reklama" + 0 + ".png";
        Log("закачиваем " + address);
        var picture = _p.Http.Get(address);
        yield return Wait.Until(() => picture.Done);
        // A body that is no picture (or one too large to show) counts as none.
        if (picture.Error != null || picture.Bytes.Length == 0 || !PictureBank.LooksLikePicture(picture.Bytes))
        {
            Log("ошибка");
            yield break;
        }
        NewGame.Require<Image>().Sprite = _p.Pictures.Put("reklama0", picture.Bytes);
        // The panel belongs to the start screen: a picture that comes while the player is in a
        // game, a battle or a panel waits until the start screen is in front again.
        yield return Wait.Until(StartScreenInFront);
        Pn_NewGame.SetActive(true);
        // The game's own generator, seeded like every other choice of a run that asks for a seed.
        if (_p.Random.Shared.Range(1, 3) == 1) ButClose1.SetActive(true);
        else ButClose2.SetActive(true);
    }

    /// <summary>The start screen is shown with no other screen and no panel over it.</summary>
    private bool StartScreenInFront() =>
        Pn_Start.ActiveInHierarchy && Scene.ActivePanels.All(p => p.Owner == Pn_Start);

    /// <summary>The promotion picture: the promoted game's page, and the panel goes.</summary>
    public void onOpenWeb2()
    {
        OpenUrl(sitenewgame);
        Pn_NewGame.SetActive(false);
    }

    /// <summary>Either close control of the promotion panel.</summary>
    public void ClosePromotion() => Pn_NewGame.SetActive(false);
}
