namespace Zorniks.Game.Scenes;

/// <summary>
/// Names of the scene objects that more than one place looks up: the scene builds them, the
/// controller finds them, scripts and tests tap them.
/// </summary>
public static class Names
{
    // The start screen.
    public const string Pn_Start = "Pn_Start";
    public const string ButPlay = "ButPlay";
    public const string ButRight = "ButRight";
    public const string Logo_Image = "Logo_Image";
    public const string ButSound = "ButSound";
    public const string ImageSound = "ImageSound";
    public const string ButLang = "ButLang";
    public const string Image_Lng = "Image_Lng";
    public const string Text_Record_Start = "Text_Record_Start";
    public const string bonustext = "bonustext";
    public const string StartMoneyText = "StartMoneyText";

    // The game screen.
    public const string Pn_Game = "Pn_Game";
    public const string ButBack = "ButBack";
    public const string Level_Number = "Level_Number";
    public const string Text_Record = "Text_Record";
    public const string Text_Money = "Text_Money";
    public const string PictureFrame = "PictureFrame";
    public const string Level_Image = "Level_Image";
    public const string RTRoditel = "RTRoditel";
    /// <summary>The cover squares are this name followed by their number, 0 to 15, row by row.</summary>
    public const string Kvad = "Kvad";
    public const string text_insta = "text_insta";
    public const string text_insta2 = "text_insta2";
    public const string Display_roditel = "Display_roditel";
    public const string KeyboardArea = "KeyboardArea";
    public const string Klava_roditel = "Klava_roditel";
    public const string ButBustBukva = "ButBustBukva";
    public const string ButBustLevelDev = "ButBustLevelDev";
    public const string TypingHint = "TypingHint";
    public const string SolvedPanel = "SolvedPanel";
    public const string Text_Molodec = "Text_Molodec";
    public const string Level_Text = "Level_Text";
    public const string Pn_Moneta = "Pn_Moneta";
    public const string Text_Moneta = "Text_Moneta";
    public const string ButNext = "ButNext";
    public const string EnterHint = "EnterHint";
    public const string Neverno = "Neverno";
    public const string WrongMark = "WrongMark";
    public const string RightMark = "RightMark";

    // Panels.
    public const string Pn_Win = "Pn_Win";
    public const string Text_Win = "Text_Win";
    public const string ButReset = "ButReset";
    public const string Pn_Exit = "Pn_Exit";
    public const string ButExitYes = "ButExitYes";
    public const string ButExitNo = "ButExitNo";
    public const string Pn_Rate = "Pn_Rate";
    public const string ButRateClose = "ButRateClose";
    public const string InfoMoneyNotice = "InfoMoneyNotice";
    public const string InfoMoneyText = "InfoMoneyText";
    public const string SaveNotice = "SaveNotice";
    public const string SaveNoticeText = "SaveNoticeText";
    /// <summary>The hint's icon on a slot whose letter it gave.</summary>
    public const string GivenMark = "GivenMark";
    /// <summary>Beside the picture: how many cover squares may still be opened, and what each costs.</summary>
    public const string SquaresLeft = "SquaresLeft";
    public const string SquaresLeftText = "SquaresLeftText";

    // Templates: the keys and answer slots cloned at each level set-up keep these names.
    public const string Key = "Key";
    public const string Slot = "Slot";

    /// <summary>The label object inside a button, a key or a slot.</summary>
    public const string Text = "Text";
}

/// <summary>Names of the animation states that the scene defines and the controller plays.</summary>
public static class AnimStates
{
    /// <summary>The keyboard gives way to the solved panel (played backwards at the next level).</summary>
    public const string NewLevel = "newlevel";
    /// <summary>The wrong mark and the shake of the answer.</summary>
    public const string Neverno = "neverno";
    /// <summary>The tick and the bounce of the answer.</summary>
    public const string Pravilno = "pravilno";
    /// <summary>A cover square opening (backwards: closing).</summary>
    public const string Kvad = "kvad";
    /// <summary>A tapped cover square wobbling away.</summary>
    public const string Kvad2 = "kvad2";
    /// <summary>The start screen's picture spinning.</summary>
    public const string Miki = "miki";
    /// <summary>The short-of-energy notice sliding in and out.</summary>
    public const string InfoMoney = "InfoMoney";
    /// <summary>A letter landing in its slot.</summary>
    public const string Pop = "pop";
    /// <summary>A used key shrinking away.</summary>
    public const string Umen = "umen";
    /// <summary>A returned key coming back.</summary>
    public const string Uvel = "uvel";
    /// <summary>A small press of a key.</summary>
    public const string Clava = "clava";
    /// <summary>The keyboard shaking off a typed letter that no key shows.</summary>
    public const string KlavaNo = "klava_no";
    /// <summary>The squares' counter shaking off a tap beyond the allowance.</summary>
    public const string KvadNo = "kvad_no";
}
