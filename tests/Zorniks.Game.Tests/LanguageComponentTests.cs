/*
 * Builds hosts with the Russian content current, presses the language button and checks that
 * labels and pictures change with it, and that a second host on the same store starts in Russian
 * again.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;

namespace Zorniks.Game.Tests;

public class LanguageComponentTests
{
    [Fact]
    public void Fixed_texts_and_pictures_follow_the_language_within_a_frame()
    {
        var h = new TestHost();
        var pic = h.P.Scene.Root.AddChild(new SceneObject("FlagPicture"));
        pic.Add(new Image());
        pic.Add(new lng_img("Icons/lang_ru", "Icons/lang_en"));
        h.Start();
        var play = h.Obj(Names.ButPlay).FindDescendant(Names.Text)!.Require<Label>();
        Assert.Equal("Играть", play.Text);
        Assert.Equal("Icons/lang_ru", pic.Require<Image>().Sprite);

        h.Settle();
        h.MustTap(Names.ButLang);
        h.Frame();
        Assert.Equal("Play", play.Text);
        Assert.Equal("Icons/lang_en", pic.Require<Image>().Sprite);
        Assert.Equal("Icons/lang_en", h.Obj(Names.Image_Lng).Require<Image>().Sprite);
        // English is stored as 0, so the fallback of -1 tells a written 0 from a key that was
        // never set.
        Assert.Equal(0, h.Store.GetInt("lng", -1));
    }

    [Fact]
    public void A_restart_after_switching_to_english_begins_in_russian()
    {
        var h = new TestHost().Start().Settle();
        h.MustTap(Names.ButLang);
        // Sharing the store stands in for a restart.
        var again = new TestHost(store: h.Store).Start();
        Assert.Equal(1, again.GM.lng);
        Assert.Equal("ПОВАР", again.GM.completeWord);
    }
}
