using System.Numerics;
using SnugPack.Engine;
using static SnugPack.Desktop.Tests.RealInputTests;

namespace SnugPack.Desktop.Tests;

/// <summary>The mouse of the X server packs and wins a level in the real window (on its own X server, beside the other window tests).</summary>
[Collection(DragCollection.Name)]
public class RealDragTests(XvfbServer x)
{
    // Seconds after the level starts for its items to fly in and settle, with room for a machine busy with other builds.
    private const string LevelSettle = "3";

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
        var script = new System.Text.StringBuilder($"search --sync --name ^SnugPack([[:space:]]|$) sleep {LevelSettle} ");
        foreach (var item in level.Items)
        {
            var from = Screen(LevelLayout.StartPlace(item, a));
            var to = Screen(LevelLayout.HintPlace(item, a));
            script.Append($"mousemove --window %1 {from.X:0} {from.Y:0} sleep 0.2 mousedown 1 sleep 0.1 ");
            for (int i = 1; i <= 6; i++)
            {
                var p = Vector2.Lerp(from, to, i / 6f);
                script.Append($"mousemove --window %1 {p.X:0} {p.Y:0} sleep 0.08 ");
            }
            script.Append("sleep 0.15 mouseup 1 sleep 0.3 ");
        }
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--frames", "7200"], NullSound(dir), timeoutSeconds: 180,
            until: log => log.Contains("Log event level_completed[level_num:1]")));
        Assert.True(GameProcess.WaitForLog(dir.Path, "Log event level_started[level_num:1]"), "the level never started");
        Xdo(x.Display!, script.ToString());

        var run = game.Result;
        Assert.True(run.Ok, run.ToString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        foreach (var item in level.Items) Assert.Contains(" " + item.Name + "\n", log);
        Assert.Contains("Log event level_completed[level_num:1]", log);
    }
}
