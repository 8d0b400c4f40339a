using Zorniks.Game.Content;
using Zorniks.Platform;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The daily bonus per whole day since the last one.</summary>
    public const int DailyBonus = 150;
    public const int FirstStartCoins = 140;

    /// <summary>Start-up: coins, the daily bonus, the player, the language, the catalogue and the first level.</summary>
    protected override void Start()
    {
        // 1–3. Coins.
        Log("Стартовое число монет=" + Store.GetInt("Money"));
        if (Store.HasKey("Money"))
        {
            money = Store.GetInt("Money");
            Log("Есть параметр,считаем его=" + money);
        }
        else
        {
            money = FirstStartCoins;
            Log("Нет параметра,установим 140=" + money);
        }
        Text_Money.Text = money.ToString();

        // 4–5. Daily bonus.
        FirstStart = loadBonusDate();
        Log("Дата" + FirstStart);
        var today = _p.Clock.Now.Date;
        if (Store.GetInt("year") < 2018)
        {
            FirstStart = today;
            saveBonusDate(today);
            Log("новый" + FirstStart);
        }
        else
        {
            int days = (int)(today - FirstStart).TotalDays;
            Log("Разница дат" + days);
            if (days > 0)
            {
                moneyadd = Saturating.Multiply(days, DailyBonus);
                money = Saturating.Add(money, moneyadd);
                saveBonusDate(today);
                bonustext.Require<Label>().Text =
                    "\t<color=yellow>Каждый день бонус +150 энергии</color> \n <color=black>Бонус за " + days + " дня " + moneyadd + " энергии</color>";
                Text_Money.Text = money.ToString();
                Log("Большая разница");
                Store.SetInt("Money", money);
                PlaySnd(10, 1);
            }
        }

        // 6. Player identifier.
        user_id = Store.GetString("user_id");
        Log("Старый " + user_id);
        if (user_id.Length == 0)
        {
            user_id = _p.Guids.NewGuid();
            Store.SetString("user_id", user_id);
            reklama_count = -2;
        }

        // 7–8. Russian, always.
        lng = 1;
        Log("Язык - Русский" + lng);
        Scene.Get("Image_Lng").Require<Image>().Sprite = buttonSprites2[1];
        azbuka = RussianAzbuka.ToCharArray();

        // 9–10. Catalogue and the promotion feed.
        LoadJsonRU();
        StartPromotionFeed();

        // 11. Start screen.
        Pn_Start.SetActive(true);
        Pn_Game.SetActive(false);

        // 12–15. Progress and score texts.
        LoadData();
        Log("Число монет=" + money);
        var recordStart = LabelOf("Text_Record_Start");
        if (record <= 0)
        {
            SaveData();
            Text_Record.Text = "0";
            if (lng == 1) recordStart.Text = "";
            record = 0;
        }
        else
        {
            Text_Record.Text = record.ToString();
            if (lng == 1) recordStart.Text = "Рекорд: " + record + "\n " + ProgressLine();
        }
        if (Store.GetInt("RecordWin") > 0) recordStart.Text = RecordLine();
        ShowStartPicture();

        // 16. The first unsolved level, behind the start screen.
        NewLevel();
    }

    /// <summary>The game's emblem, shown on the start screen while no level is solved.</summary>
    public const string Emblem = "Icons/emblem";

    /// <summary>
    /// The start screen's picture until the carousel turns: the last solved level, so that no
    /// answer is given away, or the game's emblem while none is solved.
    /// </summary>
    private void ShowStartPicture()
    {
        var logo = Logo_Image.Require<Image>();
        if (logo.Sprite != null) return;
        int solved = Array.FindLastIndex(questions, q => q.win);
        logo.Sprite = solved >= 0 ? "Sprites/" + questions[solved].ImageFile : Emblem;
    }

    /// <summary>
    /// The start screen's record line: "Рекорд: 57" (or "Record: 57"), with the score of the
    /// last completed game after it once there is one.
    /// </summary>
    private string RecordLine()
    {
        var line = (lng == 1 ? "Рекорд: " : "Record: ") + record;
        int recordWin = Store.GetInt("RecordWin");
        return recordWin > 0 ? line + (lng == 1 ? ", рекорд игры: " : ", record game: ") + recordWin : line;
    }

    /// <summary>"7 из 30 уровней (23%)": solved levels of the catalogue.</summary>
    private string ProgressLine()
    {
        int w = CoutWinLevel(), n = questions.Length;
        int pct = n == 0 ? 0 : w * 100 / n;
        return w + " из " + n + " уровней (" + pct + "%)";
    }

    /// <summary>Per-frame step: the back key, then the player's typing.</summary>
    public override void Update(float dt)
    {
        if (_p.Input.BackPressed) BackKey();
        HandleTyping(_p.Input);
    }

    /// <summary>The back key (Escape): close the panels, leave the game screen, or offer to exit.</summary>
    public void BackKey()
    {
        // Every panel that lies over a screen goes with one press, the rating prompts, the
        // promotion and the records panel too, so none is left over the screen behind it.
        var panels = new[] { Pn_Bigger, Pn_Katalog, Pn_MyGames, Pn_Vopros, Pn_Exit, Pn_Rate, Pn_Rate2, Pn_NewGame, Panel_Record };
        if (panels.Any(p => p.Active))
        {
            foreach (var p in panels) p.SetActive(false);
        }
        else if (Pn_Game.Active)
        {
            BackStart();
        }
        else
        {
            Pn_Exit.SetActive(true);
        }
        if (bexit) QuitGame();
    }

    /// <summary>The application is paused or resumed (focus lost, minimised, back again).</summary>
    public void OnApplicationPause(bool paused) => SaveData();

    /// <summary>The application is closing.</summary>
    public void OnApplicationQuit()
    {
        // A word's count-up still running ends now (its score and coins are stored already).
        foreach (var key in Klava_roditel.Children.ToList()) _p.Sequences.Stop(key, nameof(NewRecord));
        _p.Sequences.Stop(Owner, nameof(NewRecord));
        SaveData();
    }

    /// <summary>Saves and leaves the application.</summary>
    internal void QuitGame()
    {
        SaveData();
        _p.Shell.Quit();
    }
}
