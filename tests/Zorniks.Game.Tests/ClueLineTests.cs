/*
 * Plays the game through its test host and reads the text under the picture. The first test loads
 * the shipped English catalogue on its own as the expected list, feeds the same files to the host,
 * then opens the levels one after another from the catalogue panel. The second stays on one level
 * of the host's default content and switches the language twice.
 */
using Zorniks.Game.Content;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Game.Tests;

/// <summary>The clue line under the picture, as an English player sees it.</summary>
public class ClueLineTests
{
    private static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            // Looks for the catalogue file, not just the folder, so a "content" folder without it
            // is passed over and the climb goes on until the root has no parent.
            if (File.Exists(Path.Combine(content, Catalogue.RussianFile))) return content;
        }
        throw new InvalidOperationException("no content above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_shipped_English_level_shows_its_clue_under_the_picture()
    {
        string dir = ShippedContent();
        var english = Catalogue.Load(new FolderResources(dir), Catalogue.EnglishFile, russian: false);
        // No interstitials: they would come between the levels.
        var h = new TestHost(settings: new GameSettings { NoAds = true }, content: r =>
        {
            r.Texts[Catalogue.RussianFile] = File.ReadAllText(Path.Combine(dir, Catalogue.RussianFile));
            r.Texts[Catalogue.EnglishFile] = File.ReadAllText(Path.Combine(dir, Catalogue.EnglishFile));
            // A level whose sprite is missing stops the start. The English names also serve the
            // Russian levels as long as both catalogues use the same pictures.
            foreach (var l in english) r.Sprites.Add("Sprites/" + l.Image);
        }).Start();
        h.MustTap(Names.ButLang).MustTap(Names.ButPlay).Settle();

        var clue = h.Obj(Names.text_insta2);
        for (int i = 0; i < english.Count; i++)
        {
            // Every level is reached as a player reaches it: its card in the catalogue, picked
            // with the arrow keys from the first card and opened with Enter.
            h.MustTap(Names.ButKatalog).Step(0.3f);
            // Home makes the path independent of where the focus was: level index 3 is Home and
            // three Rights. Index 0 steps away and back.
            var keys = i == 0 ? [NavKey.Home, NavKey.Right, NavKey.Left] : Enumerable.Repeat(NavKey.Right, i).Prepend(NavKey.Home);
            foreach (var key in keys)
            {
                h.P.Input.Nav.Add(key);
                h.Frame();
            }
            // Checked before Enter, so a navigation error is not mistaken for a wrong clue.
            Assert.Equal(i, h.GM.Pn_Katalog.Require<CatalogueKeys>().Focus);
            h.P.Input.EnterPressed = true;
            h.Frame();
            h.Settle();
            Assert.Equal(english[i].Answer, h.GM.completeWord);
            Assert.Equal(english[i].Clue, h.Text(Names.text_insta2));
            Assert.True(clue.ActiveInHierarchy, $"level {i + 1}: the clue line is hidden");
            // Y grows downwards, with one unit of tolerance: under a picture ending at 300, a clue
            // at 299 passes and one at 298 fails.
            Assert.True(clue.WorldBounds.Y >= h.GM.Level_Image.WorldBounds.Bottom - 1,
                $"level {i + 1}: the clue is not under the picture");
        }
    }

    [Fact]
    public void The_clue_line_follows_the_language_on_the_same_level()
    {
        var h = new TestHost().Play();
        Assert.Equal("Готовит вкусно", h.Text(Names.text_insta2));
        h.SwitchLanguage().Settle();
        Assert.Equal("Makes tasty food", h.Text(Names.text_insta2));
        h.SwitchLanguage().Settle();
        Assert.Equal("Готовит вкусно", h.Text(Names.text_insta2));
    }
}
