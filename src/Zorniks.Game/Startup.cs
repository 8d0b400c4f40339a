using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>The daily bonus per whole day since the last one.</summary>
    public const int DailyBonus = 150;
    public const int FirstStartCoins = 140;

    /// <summary>Start-up: coins, the daily bonus, the player, the language, the catalogue and the first level.</summary>
    protected override void Start()
    {
        // The coins come from the store; a new player starts with 140 of them (written only
        // once they change).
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

        // The daily bonus: 150 coins for every whole day since the last one. With no date stored
        // (or one from before 2018) today only becomes the date; a clock set back pays nothing.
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

        // Starting the game is playing today, for the run of days in a row.
        PlayedToday();

        // A new player gets an identifier; the interstitial counter starts at −2, so a new player
        // sees the first interstitial later than a returning one.
        user_id = Store.GetString("user_id");
        Log("Старый " + user_id);
        if (user_id.Length == 0)
        {
            user_id = _p.Guids.NewGuid();
            Store.SetString("user_id", user_id);
            reklama_count = -2;
        }

        Log(ChoicesLine());

        // A run starts in Russian, or, where the player has chosen so, in the language the last
        // one ended in.
        lng = Choices.StartLanguage == StartLanguage.LastUsed && Store.HasKey("lng") && Store.GetInt("lng") == 0 ? 0 : 1;
        Log((lng == 1 ? "Язык - Русский" : "Язык - Английский") + lng);
        Scene.Get(Names.Image_Lng).Require<Image>().Sprite = buttonSprites2[lng];
        azbuka = (lng == 1 ? RussianAzbuka : EnglishAzbuka).ToCharArray();

        // The catalogue; the promotion feed downloads in the background meanwhile.
        if (lng == 1) LoadJsonRU();
        else LoadJsonENG();
        StartPromotionFeed();

        // The player lands on the start screen.
        Pn_Start.SetActive(true);
        Pn_Game.SetActive(false);

        // Solved levels and their points come back from the store; the score texts follow them.
        // A player with no score yet gets a fresh progress record written at once.
        LoadData();
        Log("Число монет=" + money);
        var recordStart = LabelOf(Names.Text_Record_Start);
        if (record <= 0)
        {
            SaveData();
            Text_Record.Text = "0";
            recordStart.Text = "";
            record = 0;
        }
        else
        {
            Text_Record.Text = record.ToString();
            recordStart.Text = ScoreAndProgressLine();
        }
        if (Store.GetInt("RecordWin") > 0) recordStart.Text = RecordLine();
        ShowStartPicture();

        // The first unsolved level is set up behind the start screen, ready for the play button.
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

    /// <summary>"7 из 30 уровней (23%)" or "7 of 30 levels (23%)": solved levels of the catalogue.</summary>
    private string ProgressLine()
    {
        int w = CoutWinLevel(), n = questions.Length;
        int pct = n == 0 ? 0 : w * 100 / n;
        return lng == 1 ? w + " из " + n + " уровней (" + pct + "%)" : w + " of " + n + " levels (" + pct + "%)";
    }

    /// <summary>
    /// The start screen's record line with the progress under it, in one look wherever it is
    /// written: "Рекорд: 57\n &lt;color=red&gt; 7 из 30 уровней (23%)&lt;/color&gt;", in English "Record: 57" and "7 of 30 levels".
    /// </summary>
    private string ScoreAndProgressLine() =>
        (lng == 1 ? "Рекорд: " : "Record: ") + record + "\n <color=red> " + ProgressLine() + "</color>";

    /// <summary>Per-frame step: every key press of the frame in turn (the back key, letters, Backspace, Enter).</summary>
    public override void Update(float dt)
    {
        foreach (var press in _p.Input.Presses.ToArray())
        {
            if (press.Kind == KeyPress.Back) BackKey();
            else HandleKey(press);
        }
        HandleBattleKeys(_p.Input);
        UpdateSaveNotice(dt);
    }

    /// <summary>
    /// The back key (Escape): close the panels over the screen, else leave the game screen or the
    /// battle screen, else offer to exit. Once the player has chosen to leave, the same press quits.
    /// </summary>
    public void BackKey()
    {
        // While a video is on its way the key calls it off, and the screen stays.
        if (CancelVideoRequest()) return;
        // Every panel that says the back key closes it goes with one press, so none is left over
        // the screen behind it; the others go with their screen or by themselves.
        var closable = Scene.AllPanels().Where(p => p.EscapeCloses).Select(p => p.Owner).ToList();
        if (closable.Any(p => p.ActiveInHierarchy))
        {
            foreach (var p in closable) p.SetActive(false);
        }
        else if (Pn_Game.Active)
        {
            BackStart();
        }
        else if (Pn_Bitva.ActiveInHierarchy)
        {
            // The battle screen lies over everything: the key does what its back button does.
            BackStart2();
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
