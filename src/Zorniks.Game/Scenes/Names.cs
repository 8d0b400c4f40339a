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

    /// <summary>The record panel's band: its icon and its title, which say what its colour says.</summary>
    public const string RecordIcon = "RecordIcon";
    public const string RecordTitle = "RecordTitle";

    // The settings: the gear on the start screen and its panel.
    public const string ButSettings = "ButSettings";
    public const string Pn_Settings = "Pn_Settings";
    public const string ButSettingsClose = "ButSettingsClose";
    public const string ButSettingsSound = "ButSettingsSound";
    public const string SettingsSoundIcon = "SettingsSoundIcon";
    public const string ButSettingsVolumeDown = "ButSettingsVolumeDown";
    public const string ButSettingsVolumeUp = "ButSettingsVolumeUp";
    public const string SettingsVolumeValue = "SettingsVolumeValue";
    public const string ButSettingsMotion = "ButSettingsMotion";
    public const string ButSettingsFullScreen = "ButSettingsFullScreen";
    public const string ButSettingsNoAds = "ButSettingsNoAds";
    public const string ButSettingsLangRussian = "ButSettingsLangRussian";
    public const string ButSettingsLangLast = "ButSettingsLangLast";
    /// <summary>A switch of a settings row, with its word (on or off) in <see cref="SettingsSwitchState"/>.</summary>
    public const string SettingsSwitch = "Switch";
    public const string SettingsSwitchState = "State";
    /// <summary>The tick on the chosen start language.</summary>
    public const string SettingsTick = "Tick";
    /// <summary>Why a choice could not be kept.</summary>
    public const string SettingsStatus = "SettingsStatus";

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

    // The battle: the start screen's button, the battle screen and its parts.
    public const string ButBitva = "ButBitva";
    public const string BitvaNotice = "BitvaNotice";
    public const string Pn_Bitva = "Pn_Bitva";
    public const string ButBitvaBack = "ButBitvaBack";
    public const string PnImageBit = "PnImageBit";
    public const string BitvaImage = "BitvaImage";
    public const string BitvaCount = "BitvaCount";
    public const string PnBitva1 = "PnBitva1";
    public const string PnBitva2 = "PnBitva2";
    /// <summary>The choice buttons are this name followed by their number, 1 to 4 for player 1 and 5 to 8 for player 2.</summary>
    public const string bitva_but = "bitva_but";
    public const string BitvaMark = "BitvaMark";
    public const string TextLevel = "TextLevel";
    public const string TextWin = "TextWin";
    public const string ButWin = "ButWin";
    public const string PanWin1 = "PanWin1";
    public const string PanGame1 = "PanGame1";
    public const string PanWin2 = "PanWin2";
    public const string PanGame2 = "PanGame2";

    // The level catalogue and its enlarged view, over the game screen.
    public const string ButKatalog = "ButKatalog";
    public const string Pn_Katalog = "Pn_Katalog";
    public const string KatalogTitle = "KatalogTitle";
    public const string KatalogCount = "KatalogCount";
    public const string ButKatalogClose = "ButKatalogClose";
    public const string KatalogView = "KatalogView";
    public const string katalog_roditel = "katalog_roditel";
    public const string KatalogHint = "KatalogHint";
    public const string PrefCat_Level = "PrefCat_Level";
    /// <summary>The tag of every card, by which the cards of an earlier opening are found and removed.</summary>
    public const string CardTag = "Player";
    /// <summary>A card's picture button is this name followed by its level number, 1 to N.</summary>
    public const string Card = "Card";
    public const string CardPoints = "CardPoints";
    public const string CardNumber = "CardNumber";
    public const string CardTick = "CardTick";
    public const string CardFocus = "CardFocus";
    /// <summary>The ring around the control with the keyboard's focus, over everything.</summary>
    public const string FocusRing = "FocusRing";
    public const string Pn_Bigger = "Pn_Bigger";
    public const string Pn_Bigger_Image = "Pn_Bigger_Image";
    public const string Pn_Bigger_Text = "Pn_Bigger_Text";
    public const string ButBiggerClose = "ButBiggerClose";

    // Online: the start screen's row of buttons, the panels and their controls, the notice.
    public const string ButLeaderboard = "ButLeaderboard";
    public const string ButAchievements = "ButAchievements";
    public const string ButRecords = "ButRecords";
    public const string ButShare = "ButShare";
    public const string ButShareText = "ButShareText";
    public const string ButRequest = "ButRequest";
    public const string ButOtherGames = "ButOtherGames";
    public const string ButRate2 = "ButRate2";
    public const string Pn_Name = "Pn_Name";
    public const string NameInput = "NameInput";
    public const string NameStatus = "NameStatus";
    public const string ButNameOk = "ButNameOk";
    public const string ButNameClose = "ButNameClose";
    public const string Pn_Liders = "Pn_Liders";
    public const string LidersScroll = "LidersScroll";
    public const string LidersRows = "LidersRows";
    /// <summary>A leaderboard row is this name followed by its place in the list, from 1.</summary>
    public const string LidersRow = "LidersRow";
    public const string LidersStatus = "LidersStatus";
    public const string LidersOwn = "LidersOwn";
    public const string ButLidersClose = "ButLidersClose";
    public const string Pn_Achievements = "Pn_Achievements";
    /// <summary>An achievement's row is this name followed by its index, 0 to 7.</summary>
    public const string AchievementRow = "AchievementRow";
    public const string AchievementsCount = "AchievementsCount";
    public const string ButAchievementsClose = "ButAchievementsClose";
    /// <summary>The achievements panel's two tabs, and the list its statistics tab shows.</summary>
    public const string ButTabAchievements = "ButTabAchievements";
    public const string ButTabStats = "ButTabStats";
    public const string AchievementsList = "AchievementsList";
    public const string StatsList = "StatsList";
    /// <summary>A statistic's row is this name followed by its index, 0 to 5; its number is in its "Value".</summary>
    public const string StatRow = "StatRow";
    public const string Panel_Record = "Panel_Record";
    public const string RecordCard = "RecordCard";
    public const string Php_Record = "Php_Record";
    public const string ButRecordClose = "ButRecordClose";
    public const string Pn_NewGame = "Pn_NewGame";
    public const string NewGame = "NewGame";
    public const string ButClose1 = "ButClose1";
    public const string ButClose2 = "ButClose2";
    public const string Pn_Vopros = "Pn_Vopros";
    public const string RequestField = "RequestField";
    public const string InputText = "InputText";
    public const string Text_Error = "Text_Error";
    public const string ButRequestSend = "ButRequestSend";
    public const string ButRequestClose = "ButRequestClose";
    public const string Pn_Rate2 = "Pn_Rate2";
    public const string ButRate2Rate = "ButRate2Rate";
    public const string ButRate2Mail = "ButRate2Mail";
    public const string ButRate2Close = "ButRate2Close";
    public const string ButRateNow = "ButRateNow";
    public const string Pn_MyGames = "Pn_MyGames";
    public const string ButMyGame = "ButMyGame";
    public const string ButMyGamesClose = "ButMyGamesClose";
    public const string ButExitGames = "ButExitGames";
    public const string OnlineNotice = "OnlineNotice";
    public const string OnlineNoticeText = "OnlineNoticeText";
    /// <summary>The strip under the top bar where every notice shows, one under another.</summary>
    public const string NoticeStrip = "NoticeStrip";
    /// <summary>The notice why the letter hint refused: no more letters for this word, or nowhere to put one.</summary>
    public const string HintNotice = "HintNotice";
    public const string HintNoticeText = "HintNoticeText";
    /// <summary>A refusal's short mark over what was refused: a lock or a cross and a few words.</summary>
    public const string RefusalMark = "RefusalMark";
    public const string RefusalMarkText = "RefusalMarkText";
    /// <summary>The words of a round button under the pointer (or with the keyboard's focus).</summary>
    public const string Tooltip = "Tooltip";
    public const string TooltipText = "TooltipText";
    /// <summary>The records panel's coloured header band, and its card.</summary>
    public const string RecordBand = "RecordBand";

    // Templates: the keys and answer slots cloned at each level set-up keep these names.
    public const string Key = "Key";
    public const string Slot = "Slot";

    // Advertising: the video buttons, the wait for a video, the notice that none came, the diagnostic text.
    public const string ButEnergyVideo = "ButEnergyVideo";
    public const string ButBustLevel = "ButBustLevel";
    public const string MoneyHelp = "MoneyHelp";
    public const string MoneyHelpText = "MoneyHelpText";
    public const string VideoNotice = "VideoNotice";
    public const string VideoNoticeText = "VideoNoticeText";
    public const string textconsole = "textconsole";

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
    /// <summary>The battle notice that the catalogue is too small, sliding in and out.</summary>
    public const string BitvaNotice = "bitvanotice";
    /// <summary>A battle choice button: a nod for a right name, a shake for a wrong one.</summary>
    public const string BitvaRight = "bitvaright";
    public const string BitvaWrong = "bitvawrong";
    /// <summary>The winner's half of the battle screen celebrating.</summary>
    public const string BitvaWin = "bitvawin";
    /// <summary>A short notice sliding in from the top and leaving by itself.</summary>
    public const string Notice = "notice";
    /// <summary>The keyboard shaking off a typed letter that no key shows.</summary>
    public const string KlavaNo = "klava_no";
    /// <summary>The squares' counter shaking off a tap beyond the allowance.</summary>
    public const string KvadNo = "kvad_no";
    /// <summary>The hint notice coming and going.</summary>
    public const string HintNotice = "hintnotice";
    /// <summary>A refusal's mark popping up over what was refused and fading.</summary>
    public const string Refusal = "refusal";
}
