using System.Diagnostics;
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The mouse of the X server (driven by xdotool) plays the real game in the real window: the window's input reaches
/// the engine's UI and pointer routing, contact reports and drawing.
/// </summary>
[Collection(WindowCollection.Name)]
public class RealInputTests(XvfbServer x)
{
    public const string Xdotool = "/usr/bin/xdotool";

    /// <summary>A window test that also needs xdotool; skipped without it outside CI.</summary>
    public sealed class InputFactAttribute : FactAttribute
    {
        public InputFactAttribute()
        {
            if ((!XvfbServer.IsInstalled || !File.Exists(Xdotool)) && Environment.GetEnvironmentVariable("CI") != "true")
                Skip = "Xvfb or xdotool is not installed (apt-get install xvfb xdotool)";
        }
    }

    // The default 540×960 window shows 10 world units of height: 96 pixels per unit, origin at the centre.
    private static Vector2 Screen(Vector2 world) => new(270f + world.X * 96f, 480f - world.Y * 96f);

    // Seconds after the window appears by which the game scene has been built and its first screen has settled.
    private const string SceneReady = "3";

    internal static void Xdo(string display, string script)
    {
        var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in script.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        using var xdo = Process.Start(psi)!;
        Assert.True(xdo.WaitForExit(60_000), "xdotool did not finish");
        Assert.True(xdo.ExitCode == 0, xdo.StandardError.ReadToEnd());
    }

    internal static Dictionary<string, string?> NullSound(TempDir dir) => new() { ["ALSA_CONFIG_PATH"] = GameProcess.AlsaConfig("null", dir.Path) };

    [InputFact]
    public void A_click_shorter_than_a_frame_still_presses_the_button()
    {
        using var dir = new TempDir();
        GameProcess.StoreConsent(dir.Path);
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--frames", "420"], NullSound(dir)));
        // The main menu's Play button; xdotool's click holds the button for a few milliseconds only.
        Xdo(x.Display!, $"search --sync --name ^SnugPack$ sleep {SceneReady} mousemove --window %1 270 645 sleep 0.3 click 1 sleep 0.2 mousemove --window %1 270 300");

        var run = game.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        Assert.Contains("Log event play_button_pressed", log);
        Assert.Contains("Log event level_started[level_num:1]", log);
    }

    [InputFact]
    public void A_fresh_start_is_accepted_through_the_real_consent_popup_and_reaches_the_menu()
    {
        using var dir = new TempDir();
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--frames", "420"], NullSound(dir)));
        // After the logo: the consent row (the Play button shows only once it is ticked), then Play.
        Xdo(x.Display!, $"search --sync --name ^SnugPack$ sleep {SceneReady} mousemove --window %1 270 542 sleep 0.2 click 1 sleep 0.4 mousemove --window %1 270 662 sleep 0.2 click 1");

        var run = game.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        Assert.Contains("Firebase: Log event privacy_shown", log);
        Assert.Contains("Firebase: Log event home_screen_enter", log);
        Assert.Contains("Startup: first interactive menu frame", log);
        Assert.Contains("\"pocketplay_privacyaccepted\": 1", File.ReadAllText(Path.Combine(dir.Path, Program.StoreFile)));
    }

    [InputFact]
    public void Mouse_drags_pack_the_first_level_and_win_it()
    {
        using var dir = new TempDir();
        // Resume level 1: the menu plays it at once.
        File.WriteAllText(Path.Combine(dir.Path, Program.StoreFile),
            """{"ints": {"midlevel": 1, "currentLevel": 1, "pocketplay_privacyaccepted": 1}, "strings": {}}""");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var level = LevelFile.Load(content, 1, ItemCatalogue.Load(content, new Log { WriteToConsole = false })).Data!;
        var a = PackGeometry.LayoutFactor(540f / 960f);
        var script = new System.Text.StringBuilder($"search --sync --name ^SnugPack$ sleep {SceneReady} ");
        foreach (var item in level.Items)
        {
            var from = Screen(LevelLayout.StartPlace(item, a));
            var to = Screen(LevelLayout.HintPlace(item, a));
            script.Append($"mousemove --window %1 {from.X:0} {from.Y:0} sleep 0.2 mousedown 1 sleep 0.1 ");
            for (int i = 1; i <= 6; i++)
            {
                var p = Vector2.Lerp(from, to, i / 6f);
                script.Append($"mousemove --window %1 {p.X:0} {p.Y:0} sleep 0.05 ");
            }
            script.Append("sleep 0.15 mouseup 1 sleep 0.3 ");
        }
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--frames", "720"], NullSound(dir)));
        Xdo(x.Display!, script.ToString());

        var run = game.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        foreach (var item in level.Items) Assert.Contains(" " + item.Name + "\n", log);
        Assert.Contains("Log event level_completed[level_num:1]", log);
    }
}
