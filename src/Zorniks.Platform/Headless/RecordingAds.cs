using Zorniks.Platform.Services;
using Zorniks.Platform.Timing;
namespace Zorniks.Platform.Headless;

/// <summary>How the network answers the loads that are waiting, when the test lets it.</summary>
public enum AdAnswer
{
    /// <summary>The ad loads.</summary>
    Fill,
    /// <summary>The load fails with "no fill".</summary>
    NoFill,
    /// <summary>No answer ever comes; the load stays waiting.</summary>
    Never,
}

/// <summary>
/// Ads that record every call and answer a load only when the test says so
/// (<see cref="Deliver"/>), as the network would later: the ad loads, fails with no fill, or never
/// answers, as <see cref="Answer"/> says. The test plays the rewarded video to its end, closes it
/// early or leaves the application from it.
/// </summary>
public sealed class RecordingAds : IAds
{
    public const string NoFill = "no fill";

    private readonly List<IPending> _pending = new();

    public List<string> Calls { get; } = new();
    public AdAnswer Answer { get; set; } = AdAnswer.Fill;
    public List<RecordingBanner> Banners { get; } = new();
    public List<RecordingInterstitial> Interstitials { get; } = new();
    public RecordingRewardedVideo Video { get; }
    public IRewardedVideo RewardedVideo => Video;

    public RecordingAds() { Video = new RecordingRewardedVideo(this); }

    /// <summary>The banner the player sees now, if any.</summary>
    public RecordingBanner? VisibleBanner => Banners.LastOrDefault(b => b.Visible);
    /// <summary>The interstitials shown, in order.</summary>
    public List<RecordingInterstitial> Shown { get; } = new();
    /// <summary>Loads still waiting for their answer.</summary>
    public int PendingLoads => _pending.Count;

    public IBannerView CreateBanner(string unitId)
    {
        var b = new RecordingBanner(this, unitId);
        Banners.Add(b);
        Calls.Add("create banner " + unitId);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var i = new RecordingInterstitial(this, unitId, Interstitials.Count + 1);
        Interstitials.Add(i);
        Calls.Add($"create interstitial {i.Number} {unitId}");
        return i;
    }

    /// <summary>Answers the waiting loads, in the order they were asked, as <see cref="Answer"/> says.</summary>
    public void Deliver()
    {
        if (Answer == AdAnswer.Never) return;
        var waiting = _pending.ToList();
        _pending.Clear();
        foreach (var p in waiting) p.Answer(Answer == AdAnswer.Fill);
    }

    internal void Wait(IPending p)
    {
        _pending.Remove(p);
        _pending.Add(p);
    }

    internal interface IPending
    {
        void Answer(bool fill);
    }

    public sealed class RecordingBanner(RecordingAds ads, string unitId) : IBannerView, IPending
    {
        private bool _shown, _destroyed;
        public string UnitId { get; } = unitId;
        public bool IsLoaded { get; private set; }
        public bool Visible => IsLoaded && _shown && !_destroyed;

        public void LoadAd(AdRequest request) { ads.Calls.Add("load banner " + UnitId); ads.Wait(this); }
        public void Show() { ads.Calls.Add("show banner"); _shown = true; }
        public void Hide() { ads.Calls.Add("hide banner"); _shown = false; }
        public void Destroy() { ads.Calls.Add("destroy banner"); _destroyed = true; }
        void IPending.Answer(bool fill) => IsLoaded |= fill;
    }

    public sealed class RecordingInterstitial(RecordingAds ads, string unitId, int number) : IInterstitialAd, IPending
    {
        public string UnitId { get; } = unitId;
        /// <summary>1 for the first interstitial made, 2 for the next…</summary>
        public int Number { get; } = number;
        public bool IsLoaded { get; private set; }
        public bool WasShown { get; private set; }
        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request) { ads.Calls.Add($"load interstitial {Number}"); ads.Wait(this); }

        public void Show()
        {
            if (!IsLoaded || WasShown) return;
            WasShown = true;
            ads.Calls.Add($"show interstitial {Number}");
            ads.Shown.Add(this);
        }

        /// <summary>The player closes the shown interstitial.</summary>
        public void Close() => OnAdClosed?.Invoke(this, EventArgs.Empty);

        void IPending.Answer(bool fill)
        {
            if (fill)
            {
                IsLoaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(NoFill));
        }
    }

    public sealed class RecordingRewardedVideo(RecordingAds ads) : IRewardedVideo, IPending
    {
        private bool _loaded;
        public string? UnitId { get; private set; }
        /// <summary>The player is watching the video now.</summary>
        public bool Playing { get; private set; }
        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdClosed;
        public event EventHandler<AdReward>? OnAdRewarded;
        public event EventHandler? OnAdLeftApplication;

        /// <summary>How many handlers are attached to the rewarded event.</summary>
        public int RewardedHandlers => OnAdRewarded?.GetInvocationList().Length ?? 0;
        /// <summary>The handlers attached to all five events together.</summary>
        public int Handlers => RewardedHandlers + Count(OnAdLoaded) + Count(OnAdFailedToLoad) + Count(OnAdClosed) + Count(OnAdLeftApplication);

        private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

        public void LoadAd(AdRequest request, string unitId)
        {
            ads.Calls.Add("load rewarded " + unitId);
            UnitId = unitId;
            ads.Wait(this);
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded) return;
            _loaded = false;
            Playing = true;
            ads.Calls.Add("show rewarded " + UnitId);
        }

        /// <summary>The player watches the shown video to its end and closes it.</summary>
        public void WatchToEnd()
        {
            if (!Playing) throw new InvalidOperationException("no video is playing");
            OnAdRewarded?.Invoke(this, new AdReward("coins", 30));
            Close();
        }

        /// <summary>The player closes the video (early, or again after its end).</summary>
        public void Close()
        {
            Playing = false;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }

        /// <summary>The player taps the video and leaves for its game's page.</summary>
        public void LeaveApplication() => OnAdLeftApplication?.Invoke(this, EventArgs.Empty);

        void IPending.Answer(bool fill)
        {
            if (fill)
            {
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
            else OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(NoFill));
        }
    }
}
