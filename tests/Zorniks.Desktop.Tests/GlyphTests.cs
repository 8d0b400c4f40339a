using System.Text;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Desktop.Text;
using Zorniks.Game;
using Zorniks.Game.Content;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>The fonts' atlases hold the characters the game shows, and gain any other when it turns up.</summary>
[Collection("window")]
public class GlyphTests
{
    [Fact]
    public void Every_character_of_the_scene_in_either_language_is_rasterised_at_start()
    {
        var start = FontAtlas.StartCodepoints(GameProcess.Content).ToHashSet();
        var host = new AdHost(play: false);
        var texts = new List<string>();
        void Collect()
        {
            foreach (var o in host.P.Scene.Root.SelfAndDescendants())
            {
                if (o.Get<Label>() is { } label) texts.Add(label.Text);
                if (o.Get<lng>() is { } both) texts.Add(both.Rus + both.Eng);
            }
        }
        Collect();
        // The game screen and the catalogue compose texts of their own, in the language of the moment.
        host.MustTap("ButPlay").Step(0.7f);
        host.MustTap("ButKatalog").Step(0.3f);
        Collect();
        foreach (var q in host.GM.questions.Concat(host.GM.questions2)) texts.Add(q.Question + q.Insta + q.Avtor);

        var lacking = new SortedSet<string>();
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 0x20 && !start.Contains(r.Value)) lacking.Add(r.ToString());
        Assert.True(lacking.Count == 0, "not in the start atlas: " + string.Concat(lacking));
        // Only what is used: far fewer than a whole script block or two.
        Assert.InRange(start.Count, 160, 220);
    }

    [SkippableFact]
    public void A_character_the_atlas_lacks_is_added_once_and_drawn()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        // The demo's small text has accented Latin letters and a Ukrainian one, which no content uses.
        var r = GameProcess.Run("--data-dir", dir["data"], "--demo", "--frames", "40", "--screenshot", dir["demo.png"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(dir["data"], App.Program.LogFile), Encoding.UTF8);
        var added = log.Split('\n').Where(l => l.Contains("добавляю знаки")).ToList();
        // Once for the regular face (the text is not bold), with just the letters it lacks.
        Assert.True(added.Count == 1, "lines about added glyphs:\n" + string.Join('\n', added));
        Assert.EndsWith("добавляю знаки èéûҐ", added[0].TrimEnd('\r'));
        Assert.DoesNotContain("не дополняется", log);
        using var shot = new Shot(dir["demo.png"]);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
    }
}
