using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Desktop.Tests.RealInputTests;

namespace SnugPack.Desktop.Tests;

/// <summary>The mouse of the X server packs and wins a level in the real window (on its own X server, beside the other window tests).</summary>
[Collection(DragCollection.Name)]
public class RealDragTests(XvfbServer x)
{
    // Seconds after the level starts for its box and items to come in (0.5 s of motion), with room for a busy machine.
    private const int LevelSettleSeconds = 3;

    [RealInputTests.InputFact]
    public void Mouse_drags_pack_the_first_level_and_win_it()
    {
        using var dir = new TempDir();
        // Resume level 1: the menu plays it at once.
        File.WriteAllText(Path.Combine(dir.Path, Program.StoreFile),
            """{"ints": {"midlevel": 1, "currentLevel": 1, "pocketplay_privacyaccepted": 1}, "strings": {}}""");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var level = LevelFile.Load(content, 1, ItemCatalogue.Load(content, new Log { WriteToConsole = false })).Data!;
        var a = PackGeometry.LayoutFactor(540f / 960f);
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--frames", "100000"], NullSound(dir), timeoutSeconds: 240,
            until: log => log.Contains("Log event level_completed[level_num:1]")));
        Assert.True(GameProcess.WaitForLog(dir.Path, "Log event level_started[level_num:1]", 120), "the level never started");
        // The box comes in and the items fly to their places: wait for that motion before the first press.
        Thread.Sleep(TimeSpan.FromSeconds(LevelSettleSeconds));
        foreach (var item in level.Items)
        {
            var from = Screen(LevelLayout.StartPlace(item, a));
            var to = Screen(LevelLayout.HintPlace(item, a));
            // The press is repeated until the game logs the item taken: while the items still fly in, one can miss.
            var taken = false;
            for (int attempt = 0; attempt < 5 && !taken; attempt++)
            {
                Xdo(x.Display!, $"search --sync --name ^SnugPack([[:space:]]|$) mousemove --window %1 {from.X:0} {from.Y:0} sleep 0.2 mousedown 1");
                taken = GameProcess.WaitForLog(dir.Path, " " + item.Name + "\n", 10);
                if (!taken) Xdo(x.Display!, "mouseup 1");
            }
            Assert.True(taken, $"five presses never took {item.Name}");
            var script = new System.Text.StringBuilder("search --sync --name ^SnugPack([[:space:]]|$) ");
            for (int i = 1; i <= 6; i++)
            {
                var p = Vector2.Lerp(from, to, i / 6f);
                script.Append($"mousemove --window %1 {p.X:0} {p.Y:0} sleep 0.08 ");
            }
            // A hand rests a moment before letting go, so the contacts catch up with the last move even at a low frame rate.
            script.Append("sleep 0.5 mouseup 1 sleep 0.3");
            Xdo(x.Display!, script.ToString());
        }

        var run = game.Result;
        Assert.True(run.Ok, run.ToString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        foreach (var item in level.Items) Assert.Contains(" " + item.Name + "\n", log);
        Assert.Contains("Log event level_completed[level_num:1]", log);
    }
}
