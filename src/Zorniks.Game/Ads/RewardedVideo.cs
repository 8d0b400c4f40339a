using Zorniks.Game.Scenes;
using Zorniks.Platform.Animation;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game;

public sealed partial class GameManager
{
    /// <summary>What a watched video pays, or what the level hint bought with one costs.</summary>
    public const int VideoReward = 30;

    private bool _videoHandlersAttached;
    /// <summary>When the pending video request was made (game time).</summary>
    private float _videoRequestedAt;
    /// <summary>The pending request ran out of time: its video, should it come after all, is not shown.</summary>
    private bool _videoAbandoned;

    /// <summary>
    /// A rewarded video, bound to the controls that offer one: type 1 solves the current level
    /// for 30 coins, any other type pays 30 coins. The reward is reckoned from the balance now.
    /// </summary>
    public void GoogleVideoReklama(int TipVideo)
    {
        if (loading) return;
        // The level hint is offered only to a balance that can pay for it.
        if (TipVideo == 1 && money < LevelHintPrice)
        {
            Log("Нет денег на подсказку!");
            PlaySnd(9, 1);
            NoMOney();
            return;
        }
        CoinOld = money;
        loading = true;
        _videoAbandoned = false;
        _videoRequestedAt = _p.Frames.Time;
        MoneyHelp.SetActive(true);
        AddConsole("инилизация рекламы\n");
        rewardBasedVideo = _p.Ads.RewardedVideo;
        AddConsole("загрузка видео баннера=" + ban_video + "\n");
        rewardBasedVideo.LoadAd(AdRequest.Empty, ban_video);
        TypeVideo = TipVideo;
        // Attached once: each event runs its handler once, however many videos were asked for.
        if (!_videoHandlersAttached)
        {
            _videoHandlersAttached = true;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdLeftApplication += HandleRewardBasedVideoLeftApplication;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        }
    }

    /// <summary>A video from the coin-video unit, shown if one is ready now; it attaches no handlers of its own.</summary>
    public void Video_Monets()
    {
        var video = _p.Ads.RewardedVideo;
        video.LoadAd(AdRequest.Empty, Settings.CoinVideoUnit);
        _videoAbandoned = false;
        if (video.IsLoaded()) video.Show();
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        AddConsole("HandleRewardBasedVideoLoaded event received");
        AddConsole("показываем рекламу=" + ban_video + "\n");
        loading = false;
        MoneyHelp.SetActive(false);
        if (_videoAbandoned)
        {
            // The player was told it did not come and has moved on.
            Log("Видео пришло слишком поздно");
            return;
        }
        (rewardBasedVideo ?? _p.Ads.RewardedVideo).Show();
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        Log("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        bool waiting = loading;
        loading = false;
        MoneyHelp.SetActive(false);
        AddConsole("HandleRewardBasedVideoFailedToLoad\n" + args.Message + "\n");
        if (waiting) TellNoVideo();
    }

    /// <summary>The video was closed, watched to its end or not: nothing to do.</summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        Log("HandleRewardBasedVideoLeftApplication event received");
        loading = false;
        MoneyHelp.SetActive(false);
        AddConsole("HandleRewardBasedVideoLeftApplication event received\n");
    }

    /// <summary>
    /// The video was watched to its end. The balance is set from the balance at the request, so
    /// that coins cannot be paid twice for one video, and stored at once.
    /// </summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdReward args)
    {
        loading = false;
        MoneyHelp.SetActive(false);
        if (TypeVideo == 1)
        {
            money = Saturating.Add(CoinOld, -VideoReward);
            Text_Money.Text = money.ToString();
            // The level is the player's from now on: the coins and the solve they bought reach
            // the store together, in this frame's one write, before the solve is shown.
            _levelHintPaid = HasLevel && !questions[level].win ? questions[level] : null;
            StoreVideoMoney();
            if (_levelHintPaid != null) HintBoughtStatistics();
            if (_levelHintPaid != null) SaveData();
            Bust();
        }
        else
        {
            money = Saturating.Add(CoinOld, VideoReward);
            Text_Money.Text = money.ToString();
            StoreVideoMoney();
            PlaySnd(10, 1);
        }
    }

    /// <summary>A reward paid for by watching survives the game being cut off right after it (the store writes at the frame's end).</summary>
    private void StoreVideoMoney() => Store.SetInt("Money", money);

    /// <summary>
    /// Every frame: a request whose answer has not come within the time-out is given up, so that
    /// the next tap can ask again; the player is told.
    /// </summary>
    internal void CheckVideoTimeOut()
    {
        if (!loading || _p.Frames.Time - _videoRequestedAt < Settings.VideoLoadTimeout) return;
        Log("Видео не пришло за " + Settings.VideoLoadTimeout + " с");
        loading = false;
        _videoAbandoned = true;
        MoneyHelp.SetActive(false);
        AddConsole("время ожидания видео вышло\n");
        TellNoVideo();
    }

    /// <summary>
    /// The back key while the video asked for is loading: the request is called off (its video,
    /// should it come, is not shown and nothing is paid or taken) and the wait goes. False when
    /// no video is awaited.
    /// </summary>
    internal bool CancelVideoRequest()
    {
        if (!loading || !MoneyHelp.ActiveInHierarchy) return false;
        Log("Видео отменено игроком");
        loading = false;
        _videoAbandoned = true;
        MoneyHelp.SetActive(false);
        AddConsole("видео отменено\n");
        return true;
    }

    /// <summary>The notice that no video came: it slides in and leaves by itself.</summary>
    private void TellNoVideo() => Scene.Get(Names.VideoNotice).Require<Animator>().PlayState(AnimStates.InfoMoney);

    /// <summary>Appends to the advertising's on-screen diagnostic text.</summary>
    private void AddConsole(string text)
    {
        sconsole += text;
        textconsole.Text = sconsole;
    }
}
