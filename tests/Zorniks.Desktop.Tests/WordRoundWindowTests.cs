using System.Text.Json.Nodes;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

[Collection("window")]
public class WordRoundWindowTests
{
    [SkippableFact]
    public void Typing_the_first_answer_on_a_latin_layout_solves_the_level()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var layout = new Layout(playing: true);
        // The first level of the shipped pack is ДЕТЕКТИВ; l t n t r n b d are its letters on the
        // same keys of a Latin layout. Its 8 points count up one per 0.2 s.
        File.WriteAllText(dir["solve.txt"], $"""
            wait 0.5
            tap ButPlay
            wait 0.8
            key l
            key t
            key n
            key t
            key r
            key n
            key b
            key d
            wait 3.2
            screenshot {dir["solved.png"]}
            """);
        var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["solve.txt"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");

        using (var shot = new Shot(dir["solved.png"]))
        {
            // Every answer slot is filled: white, no longer the dark empty colour.
            foreach (var slot in layout.Children("Display_roditel"))
            {
                var b = slot.WorldBounds;
                shot.AssertNear(b.X + 4, b.Y + b.Height * 0.15f, Color32.White, 12, "a filled answer slot");
            }
            // The solved panel has come in over the keyboard with the yellow next-level button
            // (laid out here where it rests once it has slid in).
            layout.P.Scene.Get("SolvedPanel").Offset = System.Numerics.Vector2.Zero;
            var next = layout.P.Scene.Get("ButNext").WorldBounds;
            shot.AssertNear(next.X + next.Width * 0.12f, next.Center.Y, Color32.Hex("#FFB400"), 10, "ButNext");
            var panel = layout.P.Scene.Get("SolvedPanel").WorldBounds;
            shot.AssertNear(panel.X + 12, panel.Y + panel.Height * 0.5f, Color32.White, 14, "the solved panel");
        }

        // The word's points and coins reached the store on the way out.
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(dir["data"], App.Program.StoreFile)))!;
        // 140, the word's 8 coins and the squares' one; 8 points and the squares' bonus of 7.
        Assert.Equal(149, store["ints"]!["Money"]!.GetValue<int>());
        Assert.Equal(15, store["ints"]!["Record"]!.GetValue<int>());
        Assert.Contains("{\"win\":true,\"level\":\"detective\",\"points\":15}", store["strings"]!["savedata"]!.GetValue<string>());
    }
}
