using System.Text;
using Zorniks.Desktop.App;
using Zorniks.Desktop.Render;
using Zorniks.Platform.Headless;
using Zorniks.Platform.SceneTree;
using Zorniks.Platform.Services;

namespace Zorniks.Desktop.Tests;

[Collection("window")]
public class BattleWindowTests
{
    private static readonly Color32 Player1 = new(255, 191, 73), Wrong = new(255, 0, 30);

    [SkippableFact]
    public void A_whole_battle_played_on_the_keys_ends_on_the_winners_screen()
    {
        Skip.If(GameProcess.NoDisplay() != null, GameProcess.NoDisplay());
        using var dir = new TempDir();
        var layout = new Layout();
        // The right name is never on a player's first button (7 for player 2, 1 for player 1):
        // every round both pick a wrong name, so the battle ends level at −11 and the tie goes to player 2.
        var script = new StringBuilder($"""
            wait 0.5
            tap ButBitva
            wait 3.2
            key 7
            wait 0.1
            screenshot {dir["wrong.png"]}
            key 1
            wait 1.5

            """);
        for (int round = 2; round <= 11; round++) script.Append("key 7\nkey 1\nwait 1.5\n");
        script.Append($"wait 0.8\nscreenshot {dir["end.png"]}\n");
        File.WriteAllText(dir["battle.txt"], script.ToString());

        var r = GameProcess.Run("--data-dir", dir["data"], "--script", dir["battle.txt"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}{GameProcess.LogTail(dir["data"])}");

        var half2 = layout.P.Scene.Get("PnBitva2").WorldBounds;
        var half1 = layout.P.Scene.Get("PnBitva1").WorldBounds;
        using (var shot = new Shot(dir["wrong.png"]))
        {
            // Player 2's key reached player 2's button: that half has turned red, player 1's has not.
            shot.AssertNear(half2.X + 40, half2.Bottom - 8, Wrong, 12, "player 2's half after a wrong name");
            shot.AssertNear(half1.X + 40, half1.Bottom - 8, Player1, 12, "player 1's half");
        }
        using (var shot = new Shot(dir["end.png"]))
        {
            // Player 2's half shows the winner's light card, player 1's half is dimmed.
            shot.AssertNear(half2.X + 100, half2.Y + 12, Color32.White, 14, "player 2's winner panel");
            shot.AssertNear(half2.X + 100, half2.Bottom - 6, Color32.Hex("#FFF1C7"), 16, "the foot of the winner panel");
            shot.AssertNear(half1.X + 40, half1.Bottom - 8, new Color32(31, 9, 39), 20, "player 1's dimmed half");
            var again = layout.P.Scene.Get("ButWin").WorldBounds;
            shot.AssertNear(again.X + again.Width * 0.1f, again.Center.Y, Color32.Hex("#FFB400"), 12, "the new-battle button");
        }

        // Every key was judged: 22 wrong names, not one right.
        var log = File.ReadAllLines(Path.Combine(dir["data"], App.Program.LogFile));
        Assert.Equal(22, log.Count(l => l == "Не Правильно"));
        Assert.DoesNotContain(log, l => l == "Правильно");
    }
}
