using Zorniks.Desktop.Ads;
using Zorniks.Game.Scenes;

namespace Zorniks.Desktop.Tests;

/// <summary>A video the player asked for, while it loads: behind an interstitial, and called off with Escape.</summary>
public class VideoWaitTests
{
    public static TheoryData<string> VideoButtons => new() { Names.ButEnergyVideo, Names.ButBustLevel };

    [Theory, MemberData(nameof(VideoButtons))]
    public void A_video_that_loads_while_an_interstitial_is_up_plays_once_that_is_closed(string button)
    {
        var h = new AdHost(play: false);
        // Back from a battle an interstitial is on its way; the player goes on playing and asks for a video.
        h.MustTap(Names.ButBitva);
        h.Step(0.2f);
        h.MustTap(Names.ButBitvaBack);
        h.MustTap(Names.ButPlay);
        int money = h.GM.money, level = h.GM.level;
        h.MustTap(button);
        h.Step(0.6f);
        Assert.Equal("interstitial", h.Ads.FullScreen);

        h.Step(3f);
        h.MustTap(HouseAdViews.ButAdClose);
        Assert.Equal("video", h.Ads.FullScreen);
        Assert.True(h.Shown(HouseAdViews.AdVideo));
        h.Step(h.Ads.Settings.VideoLength + 0.5f);
        h.MustTap(HouseAdViews.ButVideoClose);
        h.Step(0.5f);
        if (button == Names.ButEnergyVideo) Assert.Equal(money + 30, h.GM.money);
        else
        {
            Assert.Equal(money - 30, h.GM.money);
            Assert.True(h.GM.questions[level].win);
        }
    }

    [Theory, MemberData(nameof(VideoButtons))]
    public void Escape_while_the_video_loads_calls_it_off_and_stays_on_the_game_screen(string button)
    {
        var h = new AdHost();
        int money = h.GM.money, level = h.GM.level;
        h.MustTap(button);
        Assert.True(h.Shown(Names.MoneyHelp));
        h.PressBack();
        Assert.False(h.Shown(Names.MoneyHelp));
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);

        // The video that comes after all is not shown, and nothing is paid or taken.
        h.Step(1.5f);
        Assert.Null(h.Ads.FullScreen);
        Assert.Equal(money, h.GM.money);
        Assert.False(h.GM.questions[level].win);
        Assert.True(h.GM.Pn_Game.ActiveInHierarchy);

        // Asked for again, it comes.
        h.MustTap(Names.ButEnergyVideo);
        h.Step(0.6f);
        Assert.Equal("video", h.Ads.FullScreen);
    }
}
