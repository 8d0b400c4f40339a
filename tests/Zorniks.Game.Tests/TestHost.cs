using System.Numerics;
using System.Text.Json;
using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Platform;
using Zorniks.Platform.Headless;
using Zorniks.Platform.Net;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;
using Zorniks.Platform.Storage;

namespace Zorniks.Game.Tests;

/// <summary>A level of a test catalogue.</summary>
public sealed record Lvl(string Answer, string Image, string Clue = "", string Caption = "");

/// <summary>
/// The real game on a headless platform: stepped frame clock, in-memory store and log,
/// recording audio and services, content from a small fixture.
/// </summary>
public sealed class TestHost
{
    public const float Dt = 1f / 60f;

    public static readonly Lvl[] DefaultRu =
    {
        new("Повар", "cook", "Готовит вкусно", "Это vopros!"),
        new("Врач", "doctor", "Лечит людей", "Это vopros!"),
        new("Пилот", "pilot", "Водит самолёт", "Это vopros!"),
        new("Фея", "fairy", "Волшебная помощница", "Это vopros!"),
        new("Судья", "judge", "Выносит приговор", "Это vopros!"),
    };

    public static readonly Lvl[] DefaultEn =
    {
        new("Cook", "cook", "Makes tasty food"), new("Medic", "doctor", "Heals people"), new("Pilot", "pilot", "Flies a plane"),
        new("Genie", "fairy", "Grants three wishes"), new("Judge", "judge", "Passes the sentence"),
    };

    public GamePlatform P { get; }
    public MemoryStore Store { get; }
    public MemoryLog Log { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public FixedClock Clock { get; }
    public MemoryResources Resources { get; } = new();
    public RecordingGameServices Services { get; } = new();
    public RecordingAds Ads { get; } = new();
    public RecordingShell Shell { get; } = new();
    public RecordingShare Share { get; } = new();
    /// <summary>The downloads: answered from a table unless the test gives real HTTP.</summary>
    public IHttp Http { get; }
    public FakeHttp? Fake => Http as FakeHttp;
    public GameManager GM { get; }
    /// <summary>Where the player's choices are kept (in memory unless the test gives another keeper).</summary>
    public IChoicesKeeper Keeper { get; }

    public TestHost(Lvl[]? ru = null, Lvl[]? en = null, MemoryStore? store = null, DateTime? now = null, int seed = HeadlessPlatform.DefaultSeed,
        Action<MemoryResources>? content = null, GameSettings? settings = null, IHttp? http = null, IGameServices? services = null,
        MainThreadQueue? mainThread = null, IChoicesKeeper? keeper = null)
    {
        Http = http ?? new FakeHttp();
        Store = store ?? new MemoryStore();
        Clock = new FixedClock(now ?? HeadlessPlatform.DefaultNow);
        Resources.Texts["mult.json"] = RuJson(ru ?? DefaultRu);
        Resources.Texts["mult2.json"] = EnJson(en ?? DefaultEn);
        foreach (var l in (ru ?? DefaultRu).Concat(en ?? DefaultEn)) Resources.Sprites.Add("Sprites/" + l.Image);
        content?.Invoke(Resources);
        P = new HeadlessPlatform
        {
            Store = Store, Log = Log, Resources = Resources, Audio = Audio, Clock = Clock, Random = new RandomSource(seed),
            Ads = Ads, GameServices = services ?? Services, Shell = Shell, Share = Share, Http = Http,
            MainThread = mainThread ?? new MainThreadQueue(),
        }.Build();
        GM = ZorniksGame.Create(P, settings, Keeper = keeper ?? new MemoryChoices());
    }

    public static string RuJson(IEnumerable<Lvl> levels) => JsonSerializer.Serialize(levels.Select(l =>
        new Dictionary<string, string> { ["string1"] = l.Caption, ["string2"] = l.Answer, ["string4"] = l.Clue, ["image1"] = l.Image }));

    public static string EnJson(IEnumerable<Lvl> levels) => JsonSerializer.Serialize(levels.Select(l =>
        new Dictionary<string, string> { ["string1"] = l.Answer, ["string4"] = l.Clue, ["image1"] = l.Image }));

    /// <summary>Runs the start-up (the scene start) and one frame.</summary>
    public TestHost Start()
    {
        P.Scene.Start();
        Frame();
        return this;
    }

    /// <summary>Runs where the host draws and shows the frame (after the frame's steps, before its end).</summary>
    public Action? OnDraw { get; set; }

    public void Frame(float dt = Dt) => P.Frame(dt, OnDraw);

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Step(float seconds, float dt = Dt)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-4);
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Lets the level set-up's cover squares finish closing.</summary>
    public TestHost Settle() { Step(0.6f); return this; }

    public bool Tap(string name) => P.Scene.Tap(name);

    /// <summary>Taps a control by name as a player would; the test fails when the tap reaches something else.</summary>
    public TestHost MustTap(string name)
    {
        Assert.True(Tap(name), $"a tap on {name} reaches nothing");
        return this;
    }

    /// <summary>Presses the back key (Escape) for one frame.</summary>
    public TestHost PressBack()
    {
        P.Input.BackPressed = true;
        Frame();
        return this;
    }

    /// <summary>
    /// Switches the language as a player does: the language button is on the start screen, so
    /// from the game screen the player goes back to it, switches, and plays on.
    /// </summary>
    public TestHost SwitchLanguage()
    {
        bool playing = GM.Pn_Game.ActiveInHierarchy;
        if (playing) MustTap(Names.ButBack);
        MustTap(Names.ButLang);
        if (playing) MustTap(Names.ButPlay);
        return this;
    }

    public SceneObject Obj(string name) => P.Scene.Get(name);
    public string Text(string name) => P.Scene.Get(name).Require<Label>().Text;

    /// <summary>Sound effect indices played, in order (named sounds are left out).</summary>
    public List<int> Sounds() => Audio.Played
        .Select(p => p.Clip.StartsWith("Sounds/sfx_") ? int.Parse(p.Clip["Sounds/sfx_".Length..]) : -1)
        .Where(i => i >= 0).ToList();

    /// <summary>The keys of the keyboard in key order.</summary>
    public IReadOnlyList<SceneObject> Keys => GM.Klava_roditel.Children;
    public IReadOnlyList<SceneObject> Slots => GM.Display_roditel.Children;
    public string KeyLetters => string.Concat(Keys.Select(k => k.Require<bukva>().textbukv.Text));

    /// <summary>
    /// Taps the object as a player would: a press and a release at its centre, through the
    /// scene's pointer; false (and no tap) when the press there reaches something else.
    /// </summary>
    public bool TapObject(SceneObject o)
    {
        var centre = Centre(o);
        var pointer = P.Scene.Pointer;
        pointer.Down(centre);
        if (pointer.Held?.Owner != o)
        {
            pointer.Cancel();
            return false;
        }
        return pointer.Up(centre);
    }

    /// <summary>The centre of the object on the canvas, where a player aims.</summary>
    public Vector2 Centre(SceneObject o)
    {
        P.Scene.Layout();
        return Vector2.Transform(o.LocalRect.Center, o.WorldMatrix);
    }

    /// <summary>Puts the mouse down on the centre of the first control of that name it reaches, and holds it there.</summary>
    public TestHost MouseDown(string name)
    {
        var centre = P.Scene.TapCentre(name);
        Assert.True(centre != null, $"a press on {name} reaches nothing");
        P.Scene.Pointer.Down(centre!.Value);
        return this;
    }

    /// <summary>Moves the held mouse by that many canvas pixels, in steps as a hand does, a frame each.</summary>
    public TestHost MouseMove(float dx, float dy, int steps = 4)
    {
        var from = P.Scene.Pointer.Position;
        for (int i = 1; i <= steps; i++)
        {
            P.Scene.Pointer.Move(from + new Vector2(dx, dy) * i / steps);
            Frame();
        }
        return this;
    }

    /// <summary>Lets the mouse up where it is now; true when that tapped a control.</summary>
    public bool MouseUp() => P.Scene.Pointer.Up(P.Scene.Pointer.Position);

    public bool TapKey(int i) => TapObject(Keys[i]);
    public bool TapSlot(int i) => TapObject(Slots[i]);

    /// <summary>Spells <paramref name="word"/> by tapping, for each letter, the first key showing it that a tap still reaches.</summary>
    public void TapWord(string word)
    {
        foreach (var ch in word)
        {
            bool tapped = false;
            for (int i = 0; i < Keys.Count && !tapped; i++)
                if (Keys[i].Require<bukva>().textbukv.Text == ch.ToString()) tapped = TapKey(i);
            if (!tapped) throw new InvalidOperationException($"no free key shows '{ch}'");
        }
    }

    /// <summary>The letters in the slots, "_" for an empty one.</summary>
    public string SlotLetters => string.Concat(Slots.Select(s => s.Require<bukva>().textbukv.Text is { Length: > 0 } t ? t : "_"));

    /// <summary>Starts the game, opens the game screen and lets the first level settle.</summary>
    public TestHost Play()
    {
        Start();
        MustTap(Names.ButPlay);
        return Settle();
    }

    /// <summary>The video asked for arrives, and the player watches it to its end and closes it.</summary>
    public TestHost WatchVideo()
    {
        Ads.Deliver();
        Assert.True(Ads.Video.Playing, "no video is playing");
        Ads.Video.WatchToEnd();
        return this;
    }

    /// <summary>Marks levels solved in a store's progress text, as an earlier run would have saved it.</summary>
    public static MemoryStore StoreWithProgress(params (string Image, bool Win, int Points)[] entries)
    {
        var s = new MemoryStore();
        s.SetString("savedata", "{\"data\":[" + string.Join(",", entries.Select(e =>
            $"{{\"win\":{(e.Win ? "true" : "false")},\"level\":\"{e.Image}\",\"points\":{e.Points}}}")) + "]}");
        return s;
    }
}
