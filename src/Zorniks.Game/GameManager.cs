using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform;
using Zorniks.Platform.Animation;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game;

/// <summary>
/// The one controller of the game's scene. It owns every piece of game state; the scene
/// description wires its screen fields and binds the controls to its public operations.
/// The operations live in one file per feature (this file holds the fields).
/// </summary>
public sealed partial class GameManager : Component
{
    public const string ObjectName = "GameManager";

    /// <summary>The Russian filler alphabet of the keyboard (no Ш; Ё is there).</summary>
    public const string RussianAzbuka = "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧЩЭЮЯЬЫЪ";
    /// <summary>The English filler alphabet of the keyboard (no R and W).</summary>
    public const string EnglishAzbuka = "ABCDEFGHIJKLMNOPQSTUVXYZ";

    public const int KeyCount = 14;

    private readonly GamePlatform _p;

    public GameManager(GamePlatform platform, GameSettings settings, IChoicesKeeper? keeper = null)
    {
        _p = platform;
        Settings = settings;
        Choices = settings.Choices;
        _keeper = keeper ?? new MemoryChoices();
        audio_src = new AudioSource(platform.Audio) { Volume = Choices.EffectsVolume };
        platform.Scene.ReducedMotion = ReducedMotion;
        // The service identifiers come from the settings; the rest are the controller's start values.
        ban_mini = settings.BannerUnit;
        ban_big = settings.InterstitialUnit;
        ban_video = settings.RewardedUnit;
        achivemas = settings.Achievements.ToArray();
        liderboard = settings.Leaderboard;
        site_records = settings.RecordsServer;
        site_games = settings.GamesServer;
        site_store = settings.StoreLink;
        site_other_game = settings.OtherGamesLink;
        mail_feedback = settings.FeedbackMail;
        azbuka2 = new List<char>();
        otveti = new List<int>();
        mas_proverka = new List<int>();
        mas_proverka2 = new List<int>();
        dataBase = new DataBaseClass();
        max_kvad = 3;
        record_add = 7;
        firststart = true;
        MasColor = Style.SlotColors.ToArray();
        MySound = SoundEffects();
        buttonSprites = ["Icons/sound_off", "Icons/sound_on"];
        buttonSprites2 = ["Icons/lang_en", "Icons/lang_ru"];
        // Every link that does not open, ours or an ad's, is told to the player.
        platform.Shell.OpenFailed += LinkNotOpened;
    }

    public GameSettings Settings { get; private set; }
    internal GamePlatform P => _p;
    internal IKeyValueStore Store => _p.Store;
    internal void Log(string line) => _p.Log.Log(line);

    // Round and level state.
    public int level;
    public string completeWord = "";
    public char[] completeCharacters = Array.Empty<char>();
    public char[] enterCharacters = Array.Empty<char>();
    public char[] klava = new char[KeyCount];
    public char[] azbuka = Array.Empty<char>();
    public List<char> azbuka2;
    public SceneObject[] KlavaChars = Array.Empty<SceneObject>();
    public SceneObject[] DisplayBukva = Array.Empty<SceneObject>();
    public int indexbukva;
    public int MinusBukva;
    public int CountBustBukva;
    public int record_add;
    public int max_kvad;
    public bool banim;
    public bool bwin;
    public SceneObject? test;
    public int level_count;

    // Score and coins.
    public int record;
    public int MaxRecord;
    public int money;
    public int moneyadd;
    public DateTime FirstStart;
    public int CoinOld;

    // Content and settings.
    public QuestionList[] questions = Array.Empty<QuestionList>();
    public QuestionList[] questions2 = Array.Empty<QuestionList>();
    public DataBaseClass dataBase;
    public int lng;
    public SoundList[] MySound;
    public AudioSource audio_src;
    public AudioSource? music_src;
    public string? music;
    /// <summary>Sound toggle icons: [0] sound off, [1] sound on.</summary>
    public string[] buttonSprites;
    /// <summary>Language button icons: [0] English, [1] Russian.</summary>
    public string[] buttonSprites2;
    public bool bexit;

    // Screens, labels and visual parts (wired by the scene description).
    public SceneObject Pn_Start = null!;
    public SceneObject Pn_Game = null!;
    public SceneObject Pn_Win = null!;
    public SceneObject ButReset = null!;
    public SceneObject Pn_Exit = null!;
    public SceneObject Pn_MyGames = null!;
    public SceneObject Pn_Vopros = null!;
    public SceneObject Pn_Rate = null!;
    public SceneObject Pn_Rate2 = null!;
    public SceneObject Knopka = null!;
    public SceneObject Knopka2 = null!;
    public SceneObject Pn_Katalog = null!;
    public SceneObject PrefCat_Level = null!;
    public SceneObject katalog_roditel = null!;
    public ScrollView ScrollMy = null!;
    public SceneObject Pn_Bigger = null!;
    public SceneObject Pn_Bigger_Image = null!;
    public SceneObject Pn_Bigger_Text = null!;
    public SceneObject Pn_Moneta = null!;
    public SceneObject Pn_NewGame = null!;
    public SceneObject NewGame = null!;
    public SceneObject ButClose1 = null!;
    public SceneObject ButClose2 = null!;
    public string sitenewgame = "";
    public SceneObject Panel_Record = null!;
    public Label Php_Record = null!;
    public SceneObject MoneyHelp = null!;
    public SceneObject Logo_Image = null!;
    public SceneObject bonustext = null!;
    public SceneObject Level_Image = null!;
    public SceneObject text_insta = null!;
    public SceneObject text_insta2 = null!;
    public Label Level_Text = null!;
    public Label Level_Number = null!;
    public Label Text_Money = null!;
    public Label Text_Record = null!;
    public Label InputText = null!;
    public Label textconsole = null!;
    public string sconsole = "";
    public SceneObject PrefDisplay = null!;
    public SceneObject PrefKlava = null!;
    public SceneObject RTRoditel = null!;
    public SceneObject Display_roditel = null!;
    public SceneObject Klava_roditel = null!;
    public Animator StartMult = null!;
    public Animator AR_Neverno = null!;
    public Animator AR_NewLevel = null!;
    public Animator AR_PnMomey = null!;
    public Color32[] MasColor;

    // Battle.
    public bool firststart;
    public int levelbitva;
    public int p1, p2;
    public int ibitva_otvat;
    public List<int> otveti;
    public List<int> mas_proverka;
    public List<int> mas_proverka2;
    public int ir;
    public SceneObject Pn_Bitva = null!;
    public SceneObject PnImageBit = null!;
    public SceneObject BitvaImage = null!;
    public SceneObject PnBitva1 = null!;
    public SceneObject PnBitva2 = null!;
    public SceneObject bitva_but1 = null!, bitva_but2 = null!, bitva_but3 = null!, bitva_but4 = null!;
    public SceneObject bitva_but5 = null!, bitva_but6 = null!, bitva_but7 = null!, bitva_but8 = null!;
    public Label TextLevel = null!;
    public Label TextWin = null!;
    public SceneObject ButWin = null!;
    public SceneObject PanWin1 = null!, PanGame1 = null!, PanWin2 = null!, PanGame2 = null!;
    public SceneObject? ButDownNow;

    // Advertising.
    public string ban_mini;
    public string ban_big;
    public string ban_video;
    public int reklama_count;
    public int TypeVideo;
    public bool loading;
    /// <summary>The interstitial requested last.</summary>
    public IInterstitialAd? BigBanner;
    /// <summary>The top banner created last.</summary>
    public IBannerView? NewBanner;
    /// <summary>The advertising's one rewarded-video object, once a video has been asked for.</summary>
    public IRewardedVideo? rewardBasedVideo;

    // Online.
    public string user_id = "";
    public bool google_play;
    public string[] achivemas;
    public string liderboard;
    public int q_id;
    // Online settings: the servers, the store links and the feedback mail.
    public string site_records;
    public string site_games;
    public string site_store;
    public string site_other_game;
    public string mail_feedback;
    // Online panels of the desktop: the display name form, the leaderboard, the achievements.
    public SceneObject Pn_Name = null!;
    public SceneObject Pn_Liders = null!;
    public SceneObject Pn_Achievements = null!;
    public SceneObject Pn_Settings = null!;

    /// <summary>The label of a scene object found by name.</summary>
    internal Label LabelOf(string objectName) => Scene.Get(objectName).Require<Label>();

    internal static Label LabelOf(SceneObject o) => o.Get<Label>() ?? o.Children.Select(c => c.Get<Label>()).First(l => l != null)!;

    public override Component CloneFor(Func<SceneObject, SceneObject> map)
        => throw new InvalidOperationException("the controller is not cloned");
}
