using System.Collections;
using System.Globalization;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;
using Zorniks.Platform.Timing;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The coins for rating the game.</summary>
    public const int RateCoins = 50;
    /// <summary>How long a screenshot may take to arrive before the share gives up.</summary>
    public const float CaptureWait = 3f;
    /// <summary>The local-time pattern of a screenshot's file name.</summary>
    public const string ScreenshotPattern = "yyyy-MM-dd-HHmmss";

    /// <summary>The share-screenshot button.</summary>
    public void ShareMe() => _p.Sequences.Start(Owner, ShareScreenshot(), nameof(ShareScreenshot));

    /// <summary>
    /// The picture of the window goes into the data folder, named by the local time; where the
    /// system can share files it is handed on with the texts, else the player is told where it is.
    /// </summary>
    private IEnumerator ShareScreenshot()
    {
        var heading = lng == 0 ? "Брамвель \n" : "Брамвель?\n";
        var link = "Скачай игру на андроид, Брамвель?\n " + site_other_game;
        yield return Wait.EndOfFrame;

        byte[]? png = null;
        bool arrived = false;
        _p.Share.CaptureScreen(b => { png = b; arrived = true; });
        float giveUp = _p.Frames.Time + CaptureWait;
        yield return Wait.Until(() => arrived || _p.Frames.Time >= giveUp);
        if (png == null || png.Length == 0)
        {
            Log("Снимок экрана не получился");
            ShowNotice("Снимок экрана не получился.", "The screenshot could not be taken.");
            yield break;
        }

        var name = _p.Clock.Now.ToString(ScreenshotPattern, CultureInfo.InvariantCulture) + ".png";
        string path;
        try { path = _p.Share.WriteDataFile(name, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("Снимок экрана не записан: " + e.Message);
            // The system's message is in its own language: the player is told the reason in the game's.
            var problem = SaveProblems.Of(e);
            ShowNotice("Снимок не сохранён: " + WriteProblemText(problem, 1) + ".", "The screenshot was not saved: " + WriteProblemText(problem, 0) + ".");
            yield break;
        }
        Log("Снимок экрана: " + path);
        if (!_p.Share.CanShareFiles)
        {
            ShowNotice("Снимок экрана сохранён: " + path, "Screenshot saved: " + path);
            yield break;
        }
        _p.Share.ShareFile("file://" + path, "image/jpeg", heading + link);
    }

    /// <summary>The share-text button: the game's invitation with its store link.</summary>
    public void OnShareClicked()
    {
        var result = _p.Share.ShareText("Share", "Новая игра: Зорникс 2019!\n " + site_store);
        if (result == ShareResult.CopiedToClipboard)
            ShowNotice("Приглашение скопировано в буфер обмена: вставьте его другу.", "The invitation is on the clipboard: paste it to a friend.");
        else if (result == ShareResult.Failed)
            ShowNotice("Поделиться не получилось.", "Sharing did not work.");
    }

    /// <summary>The rate button of the rating prompt: the coins, never asked again, the store page.</summary>
    public void RateNow()
    {
        Store.SetInt("rate", 1);
        AddRateCoins();
        Pn_Rate.SetActive(false);
        OpenUrl(site_store);
    }

    /// <summary>The rate button of the second rating panel: the coins (once a run), the store page.</summary>
    public void Rate2()
    {
        AddRateCoins();
        Pn_Rate2.SetActive(false);
        Knopka2.SetActive(false);
        OpenUrl(site_store);
    }

    /// <summary>The write-to-us button of the second rating panel: a mail to the maker.</summary>
    public void Rate3()
    {
        Knopka2.SetActive(false);
        Pn_Rate2.SetActive(false);
        OpenUrl("mailto:" + mail_feedback + "?subject=Игра: Зорникс!&body=Что добавить в игру");
    }

    private void AddRateCoins()
    {
        money = Saturating.Add(money, RateCoins);
        Text_Money.Text = money.ToString();
        // The coins are the player's now, whatever becomes of the store page.
        if (money > Store.GetInt("Money")) Store.SetInt("Money", money);
        RichAchievement();
    }

    /// <summary>A link button: its address goes to the system's opener, if it is a web or mail address.</summary>
    public void OpenUrl(string site)
    {
        if (!Links.IsOpenable(site))
        {
            Log(Links.Refused(site));
            return;
        }
        _p.Shell.OpenUrl(site);
    }

    /// <summary>
    /// A link the system could not open: its address goes to the clipboard for the player to
    /// paste, and a notice says so (a mail link gives just the mail address).
    /// </summary>
    private void LinkNotOpened(string url)
    {
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        var address = mail ? Uri.UnescapeDataString(url["mailto:".Length..].Split('?')[0]) : url;
        if (!_p.Share.CopyText(address))
            ShowNotice("Ссылка не открылась: " + address, "The link did not open: " + address);
        else if (mail)
            ShowNotice("Почта не открылась. Адрес " + address + " скопирован в буфер обмена.",
                "The mail program did not open. The address " + address + " is on the clipboard.");
        else
            ShowNotice("Ссылка не открылась. Адрес скопирован в буфер обмена: вставьте его в браузер.",
                "The link did not open. Its address is on the clipboard: paste it into your browser.");
    }

    /// <summary>The start screen's button that opens the second rating panel.</summary>
    public void ShowRate2() => Pn_Rate2.SetActive(true);

    /// <summary>The other-games button.</summary>
    public void ShowGamesMy() => Pn_MyGames.SetActive(true);

    /// <summary>The other-games button on the way out: closing the panel then leaves the game.</summary>
    public void ShowGame()
    {
        bexit = true;
        Pn_MyGames.SetActive(true);
    }

    /// <summary>The exit panel's other-games button: the panel of other games, after which the game ends.</summary>
    public void Rate()
    {
        Pn_Exit.SetActive(false);
        Pn_MyGames.SetActive(true);
        bexit = true;
    }

    /// <summary>The close button of the other games: leaves the game when the player chose to leave, else closes.</summary>
    public void ExitMyGame()
    {
        if (bexit) QuitGame();
        else Pn_MyGames.SetActive(false);
    }

    /// <summary>The quit button: progress saved, the game ends.</summary>
    public void AppQuit() => QuitGame();
}
