using Zorniks.Desktop.Render;
using Zorniks.Platform;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Ads;

/// <summary>
/// The desktop's advertising: house ads for our other games, behaving as an advertising network
/// would. A load takes a while and may find no ad ("no fill"); its answer comes in a later frame,
/// at the start of the frame, on the main thread. A full-screen ad takes the keys while it is up:
/// the interstitial closes by its close control (or Escape, or Enter and Space with the keyboard's
/// ring on that control) once that has appeared, the rewarded
/// video pays only when it has run to its end; a video asked to show while an interstitial is up
/// comes as soon as that is closed. Tapping an ad opens its game's page.
/// The ads are drawn as objects of the scene, laid over everything else by <see cref="Attach"/>.
/// </summary>
public sealed class HouseAds : IAds
{
    public const string NoFill = "no fill";

    private readonly IReadOnlyList<HouseAd> _table;
    private readonly IAppShell _shell;
    private readonly ILog _log;
    private readonly IRandom _random;
    private readonly List<(float At, long Order, Action Run)> _due = new();
    private readonly List<Banner> _banners = new();
    private readonly Video _video;
    private long _order;
    private float _now;
    private int _next;
    private HouseAdViews? _views;
    private InputState? _input;
    private KeyboardFocus? _focus;
    private Front? _front;
    private float _bannerShownFor;
    /// <summary>The video the game asked to show while an interstitial was in front: it follows that one.</summary>
    private bool _videoAfterFront;

    public HouseAds(IReadOnlyList<HouseAd> table, HouseAdSettings settings, IAppShell shell, ILog log, IRandom random)
    {
        _table = table;
        Settings = settings;
        _shell = shell;
        _log = log;
        _random = random;
        _video = new Video(this);
    }

    public HouseAdSettings Settings { get; }
    /// <summary>Whether the ads speak Russian; the game says which language it plays in.</summary>
    public Func<bool> Russian { get; set; } = () => true;
    public IRewardedVideo RewardedVideo => _video;

    /// <summary>The ad the banner strip shows now, if any.</summary>
    public HouseAd? BannerAd => VisibleBanner?.Ad;
    /// <summary>What is up over the whole screen now: "interstitial", "video", or null.</summary>
    public string? FullScreen => _front?.Kind;

    /// <summary>Lays the ads over the scene (after the game has built it) and runs them with the frames.</summary>
    public void Attach(GamePlatform platform)
    {
        if (_views != null) throw new InvalidOperationException("the ads are attached already");
        _views = new HouseAdViews(platform.Scene.Root, this);
        _input = platform.Input;
        _focus = platform.Scene.Focus;
        platform.BeforeUpdate += Frame;
        _views.ShowBanner(BannerAd);
    }

    public IBannerView CreateBanner(string unitId)
    {
        var b = new Banner(this, unitId);
        _banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    // The network ---------------------------------------------------------------------------

    /// <summary>Asks for an ad: after the load time, <paramref name="loaded"/> with one or <paramref name="failed"/> with why not.</summary>
    private void Load(Action<HouseAd> loaded, Action<string> failed)
    {
        float span = Settings.LoadDelayMax - Settings.LoadDelayMin;
        float delay = Settings.LoadDelayMin + (span > 0 ? span * _random.Range(0, 1001) / 1000f : 0);
        After(delay, () =>
        {
            bool fill = _table.Count > 0 && _random.Range(0, 100) < Settings.FillPercent;
            if (fill) loaded(NextAd());
            else failed(NoFill);
        });
    }

    /// <summary>Runs <paramref name="run"/> at the start of the first frame at least <paramref name="seconds"/> from now.</summary>
    private void After(float seconds, Action run) => _due.Add((_now + MathF.Max(0, seconds), _order++, run));

    /// <summary>The games take turns, so that the ads vary.</summary>
    private HouseAd NextAd() => _table[_next++ % _table.Count];

    private void Frame(float dt)
    {
        _now += dt;
        // What is due now, in order; whatever it asks for comes in a later frame.
        var due = _due.Where(d => d.At <= _now).OrderBy(d => d.At).ThenBy(d => d.Order).ToList();
        _due.RemoveAll(d => d.At <= _now);
        foreach (var d in due) d.Run();

        if (VisibleBanner is { } banner)
        {
            _bannerShownFor += dt;
            if (_bannerShownFor >= Settings.BannerTurn && _table.Count > 1)
            {
                _bannerShownFor = 0;
                banner.Ad = NextAd();
                BannerChanged();
            }
        }

        if (_front is { } f)
        {
            f.Time += dt;
            if (f.Kind == Front.VideoKind && !f.Rewarded && f.Time >= Settings.VideoLength)
            {
                f.Rewarded = true;
                _log.Log("Видео досмотрено: " + f.Ad.Id);
                _video.Raise(_video.Rewarded, new AdReward(Settings.RewardType, Settings.RewardAmount));
            }
            // The player's keys go to the ad in front, not to the game beneath it.
            if (_input != null && _front == f)
            {
                if ((_input.BackPressed || PressesClose()) && CanClose(f)) Close();
                // Tab and Shift+Tab stay, for the keyboard's ring to come onto the ad's close control.
                int tabs = _input.Presses.Count(p => p.Kind is KeyPress.Tab or KeyPress.ShiftTab);
                var last = tabs > 0 ? _input.Presses.Last(p => p.Kind is KeyPress.Tab or KeyPress.ShiftTab).Kind : KeyPress.Tab;
                _input.Clear();
                for (int i = 0; i < tabs; i++) _input.Press(last);
            }
        }
        _views?.Step(_front, dt);
    }

    // The banner ----------------------------------------------------------------------------

    private Banner? VisibleBanner => _banners.LastOrDefault(b => b.Visible);

    private void BannerChanged()
    {
        _banners.RemoveAll(b => b.Destroyed);
        _views?.ShowBanner(BannerAd);
    }

    // Full screen -----------------------------------------------------------------------------

    /// <summary>An interstitial or a video in front of everything.</summary>
    internal sealed class Front(string kind, HouseAd ad)
    {
        public const string InterstitialKind = "interstitial", VideoKind = "video";
        public string Kind { get; } = kind;
        public HouseAd Ad { get; } = ad;
        public float Time;
        public bool Rewarded;
        public Interstitial? Interstitial;
    }

    /// <summary>Enter or Space with the keyboard's ring on the ad's close control: a press of it.</summary>
    private bool PressesClose() =>
        _input != null && (_input.EnterPressed || _input.Typed.Contains(' '))
        && _focus is { Visible: true, Current.Name: HouseAdViews.ButAdClose or HouseAdViews.ButVideoClose };

    internal bool CanClose(Front f) => f.Kind == Front.VideoKind || f.Time >= Settings.CloseAfter;

    private bool ShowFront(Front f)
    {
        if (_front != null)
        {
            _log.Log("Реклама уже на экране, " + f.Kind + " не показан");
            return false;
        }
        _front = f;
        _log.Log("Показываем рекламу " + f.Kind + ": " + f.Ad.Id);
        _views?.Step(_front, 0);
        return true;
    }

    /// <summary>The close control of the ad in front (or Escape).</summary>
    internal void Close()
    {
        if (_front is not { } f || !CanClose(f)) return;
        _front = null;
        _views?.Step(null, 0);
        if (f.Kind == Front.VideoKind) _video.Raise(_video.Closed, EventArgs.Empty);
        else f.Interstitial?.Raise(f.Interstitial.Closed, EventArgs.Empty);
        if (_videoAfterFront && _front == null)
        {
            _videoAfterFront = false;
            _log.Log("Реклама закрыта, показываем видео, которое ждало");
            _video.Show();
        }
    }

    /// <summary>A tap on an ad: its game's page opens (a web address only, handed over as it is).</summary>
    internal void Open(HouseAd ad)
    {
        if (!HouseAdTable.IsWebAddress(ad.Url))
        {
            _log.Log("Адрес рекламы не открываю: " + ad.Url);
            return;
        }
        _log.Log("Открываем страницу рекламы: " + ad.Url);
        _shell.OpenUrl(ad.Url);
        if (_front is { Kind: Front.VideoKind } f && f.Ad == ad) _video.Raise(_video.LeftApplication, EventArgs.Empty);
    }

    internal void OpenBanner()
    {
        if (BannerAd is { } ad) Open(ad);
    }

    internal void OpenFront()
    {
        if (_front is { } f) Open(f.Ad);
    }

    // The ad objects the game holds ---------------------------------------------------------------

    private sealed class Banner(HouseAds ads, string unitId) : IBannerView
    {
        private bool _shown, _loading;
        public string UnitId { get; } = unitId;
        public HouseAd? Ad { get; set; }
        public bool IsLoaded => Ad != null;
        public bool Destroyed { get; private set; }
        public bool Visible => IsLoaded && _shown && !Destroyed;

        public void LoadAd(AdRequest request)
        {
            if (_loading || IsLoaded || Destroyed) return;
            _loading = true;
            ads.Load(ad =>
            {
                _loading = false;
                Ad = ad;
                ads._bannerShownFor = 0;
                ads.BannerChanged();
            }, why =>
            {
                _loading = false;
                ads._log.Log("Баннер не загрузился: " + why);
            });
        }

        public void Show() { _shown = true; ads.BannerChanged(); }
        public void Hide() { _shown = false; ads.BannerChanged(); }
        public void Destroy() { Destroyed = true; ads.BannerChanged(); }
    }

    internal sealed class Interstitial(HouseAds ads, string unitId) : IInterstitialAd
    {
        private bool _loading, _shown;
        private HouseAd? _ad;
        public string UnitId { get; } = unitId;
        public bool IsLoaded => _ad != null && !_shown;
        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdClosed;
        internal EventHandler? Closed => OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            if (_loading || _ad != null) return;
            _loading = true;
            ads.Load(ad =>
            {
                _loading = false;
                _ad = ad;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }, why =>
            {
                _loading = false;
                OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(why));
            });
        }

        public void Show()
        {
            if (!IsLoaded)
            {
                ads._log.Log(_shown ? "Межстраничная реклама уже показана" : "Межстраничная реклама ещё не загружена");
                return;
            }
            if (ads.ShowFront(new Front(Front.InterstitialKind, _ad!) { Interstitial = this })) _shown = true;
        }

        internal void Raise(EventHandler? e, EventArgs args) => e?.Invoke(this, args);
    }

    private sealed class Video(HouseAds ads) : IRewardedVideo
    {
        private bool _loading;
        private HouseAd? _ready;
        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdClosed;
        public event EventHandler<AdReward>? OnAdRewarded;
        public event EventHandler? OnAdLeftApplication;
        public EventHandler? Closed => OnAdClosed;
        public EventHandler<AdReward>? Rewarded => OnAdRewarded;
        public EventHandler? LeftApplication => OnAdLeftApplication;

        /// <summary>
        /// Loads a video; one load at a time serves every request made meanwhile. A video that is
        /// ready stays ready, and the request is answered that it has loaded.
        /// </summary>
        public void LoadAd(AdRequest request, string unitId)
        {
            if (_ready != null)
            {
                ads.After(0, () => { if (_ready != null) OnAdLoaded?.Invoke(this, EventArgs.Empty); });
                return;
            }
            if (_loading) return;
            _loading = true;
            ads.Load(ad =>
            {
                _loading = false;
                _ready = ad;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }, why =>
            {
                _loading = false;
                OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(why));
            });
        }

        public bool IsLoaded() => _ready != null;

        public void Show()
        {
            if (_ready is not { } ad)
            {
                ads._log.Log("Видео ещё не загружено");
                return;
            }
            if (ads._front is { Kind: Front.InterstitialKind })
            {
                // The player asked for this video: it waits for the interstitial to be closed.
                ads._log.Log("Видео ждёт, пока закроют межстраничную рекламу");
                ads._videoAfterFront = true;
                return;
            }
            if (ads.ShowFront(new Front(Front.VideoKind, ad))) _ready = null;
        }

        public void Raise<T>(EventHandler<T>? e, T args) => e?.Invoke(this, args);
        public void Raise(EventHandler? e, EventArgs args) => e?.Invoke(this, args);
    }
}
