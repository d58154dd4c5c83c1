using System.Text.RegularExpressions;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The real window played by key presses alone (xdotool keys, the pointer never moves), and the window's size on
/// screens smaller than it asks for.
/// </summary>
[Collection(InputCollection.Name)]
public class KeyboardWindowTests(XvfbServer x)
{
    private static void Keys(string display, params string[] keys)
    {
        foreach (var k in keys) RealInputTests.Xdo(display, $"key --delay 100 {k}");
    }

    [RealInputTests.InputFact]
    public void A_fresh_start_reaches_level_1_by_keys_alone()
    {
        using var dir = new TempDir();
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--frames", "20000"], RealInputTests.NullSound(dir),
            timeoutSeconds: 420, until: log => log.Contains("Log event level_started[level_num:1]")));
        Assert.True(GameProcess.WaitForLog(dir.Path, "Log event privacy_shown", 180), "the consent popup never showed");
        RealInputTests.Xdo(x.Display!, "search --sync --name ^SnugPack([[:space:]]|$) windowfocus --sync %1");
        // The consent row takes the first Tab and Space ticks it; the Play button shows after it, and the next Tab
        // and Space press it (a round more on a machine slow to show it).
        for (int i = 0; i < 6 && !GameProcess.LogOf(dir.Path).Contains("Log event home_screen_enter"); i++)
        {
            Keys(x.Display!, "Tab", "space");
            GameProcess.WaitForLog(dir.Path, "Log event home_screen_enter", 5);
        }
        Assert.True(GameProcess.WaitForLog(dir.Path, "Log event home_screen_enter", 120), "the menu never showed: " + GameProcess.LogOf(dir.Path));
        Assert.True(GameProcess.WaitForLog(dir.Path, "Startup: first interactive menu frame", 180), "the menu never took input");
        // Keys in use, the focus goes to the menu's Play as it shows; Return presses it (a first Return while the
        // menu still slides in only shows where the focus is).
        for (int i = 0; i < 8 && !GameProcess.LogOf(dir.Path).Contains("Log event level_started"); i++)
        {
            Keys(x.Display!, "Return");
            GameProcess.WaitForLog(dir.Path, "Log event level_started", 5);
        }

        var run = game.Result;
        Assert.True(run.Ok, run.ToString());
        var log = GameProcess.LogOf(dir.Path);
        Assert.Contains("Log event play_button_pressed", log);
        Assert.Contains("Log event level_started[level_num:1]", log);
    }

    [RealInputTests.InputFact]
    public void On_a_screen_smaller_than_the_window_asked_for_the_window_fits_it_keeping_its_shape_and_the_game_draws_in_all_of_it()
    {
        using var small = XvfbServer.WithScreen("1366x768");
        using var dir = new TempDir();
        GameProcess.StoreConsent(dir.Path);
        var run = GameProcess.Run(dir.Path, small.Display, ["--ads", "off", "--skip-logo", "--frames", "60", "--size", "540x960"], RealInputTests.NullSound(dir), timeoutSeconds: 300);
        Assert.True(run.Ok, run.ToString());
        var log = GameProcess.LogOf(dir.Path);
        Assert.Contains("Window: 540×960 does not fit the screen's work area 1366×768; opened at 432×768", log);
        var drawn = Regex.Matches(log, @"the game draws in (\d+)×(\d+) of").Select(m => (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value))).ToList();
        Assert.NotEmpty(drawn);
        Assert.Equal((432, 768), drawn[^1]);
    }
}
