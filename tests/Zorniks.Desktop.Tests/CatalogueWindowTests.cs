using Zorniks.Desktop.Render;
using Zorniks.Game;
using Zorniks.Game.Scenes;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

/// <summary>
/// The catalogue's cards in a window smaller than the canvas: the cards below the fold when it
/// opens show their pictures once the list is taken to its end, on a first start (no small copies
/// of the pictures yet) and on a second one (the copies read from the data folder).
/// </summary>
[Collection("window")]
public class CatalogueWindowTests
{
    [SkippableTheory]
    [InlineData("key End")]
    [InlineData("scroll 100")]
    public void The_last_cards_show_their_pictures_once_the_list_is_taken_to_its_end(string toTheEnd)
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        File.WriteAllText(dir["end.txt"], $"tap ButPlay\ntap ButKatalog\nwait 1\n{toTheEnd}\nwait 3\nscreenshot {dir["end.png"]}\n");

        // Where the last row of cards lies with the list at its end.
        var layout = new Layout(playing: true);
        Assert.True(layout.P.Scene.Tap("ButKatalog"));
        layout.P.Frame(1 / 60f);
        layout.P.Scene.Pointer.Wheel(layout.Bounds("KatalogView").Center, -200);
        for (int i = 0; i < 300; i++) layout.P.Frame(1 / 60f);
        int levels = layout.P.Scene.Get("GameManager").Require<GameManager>().questions.Length;
        // The lower half of each picture, clear of the level's number over its corner, and the
        // foot of its card, below the picture.
        var last = Enumerable.Range(levels - 3, 4).Select(n => layout.P.Scene.FindActive("Card" + n)!.WorldBounds is var b
            ? (n, new RectF(b.X, b.Center.Y, b.Width, b.Height / 2), new System.Numerics.Vector2(b.Center.X, layout.P.Scene.FindActive("Card" + n)!.Parent!.WorldBounds.Bottom - 6))
            : default).ToList();

        foreach (var start in new[] { "first start", "second start" })
        {
            var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["end.txt"], "--no-ads");
            Assert.True(r.ExitCode == 0, $"{start}: exit {r.ExitCode}: {r.Stderr}{GameProcess.LogTail(dir["data"])}");
            using var shot = new Shot(dir["end.png"]);
            foreach (var (n, b, foot) in last)
            {
                shot.AssertNear(foot.X, foot.Y, Style.CardUnsolved, 12, $"{start}: the foot of card {n}");
                // An empty card is its plain colour all over there.
                int drawn = shot.Count(b, px => Math.Abs(px.R - Style.CardUnsolved.R) + Math.Abs(px.G - Style.CardUnsolved.G)
                    + Math.Abs(px.B - Style.CardUnsolved.B) > 60);
                Assert.True(drawn > b.Width * b.Height * 0.05f, $"{start}: card {n} shows no picture ({drawn} pixels of it differ from the card)");
            }
        }
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir["data"], "small")));
    }
}
