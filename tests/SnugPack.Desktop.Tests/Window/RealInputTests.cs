using System.Diagnostics;
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The mouse of the X server (driven by xdotool) plays the real game in the real window: the window's input reaches
/// the engine's UI and pointer routing, contact reports and drawing.
/// </summary>
[Collection(InputCollection.Name)]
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
    internal static Vector2 Screen(Vector2 world) => new(270f + world.X * 96f, 480f - world.Y * 96f);

    // Seconds after the first screen shows for its motion to settle, with room for a machine busy with other builds.
    internal const string Settle = "1.5";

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
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--skip-logo", "--frames", "3600"], NullSound(dir),
            until: log => log.Contains("Log event level_started[level_num:1]")));
        Assert.True(GameProcess.WaitForLog(dir.Path, "Log event home_screen_enter"), "the menu never showed");
        // The main menu's Play button; xdotool's click holds the button for a few milliseconds only.
        Xdo(x.Display!, $"search --sync --name ^SnugPack([[:space:]]|$) sleep {Settle} mousemove --window %1 270 645 sleep 0.3 click 1 sleep 0.2 mousemove --window %1 270 300");

        var run = game.Result;
        Assert.True(run.Ok, run.ToString());
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        Assert.Contains("Log event play_button_pressed", log);
        Assert.Contains("Log event level_started[level_num:1]", log);
    }

    [InputFact]
    public void A_fresh_start_is_accepted_through_the_real_consent_popup_and_reaches_the_menu()
    {
        using var dir = new TempDir();
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--frames", "100000"], NullSound(dir), timeoutSeconds: 180,
            until: log => log.Contains("Startup: first interactive menu frame")));
        // After the logo: the consent row (the Play button shows only once it is ticked), then Play. Each press is
        // repeated until the game says it took it, so a press that lands while the popup still moves in is not lost.
        Assert.True(GameProcess.WaitForLog(dir.Path, "Log event privacy_shown", 120), "the consent popup never showed");
        PressUntil(dir.Path, "270 542", "Loader: the consent toggle is on");
        PressUntil(dir.Path, "270 662", "Firebase: Log event home_screen_enter");

        var run = game.Result;
        Assert.True(run.Ok, run.ToString());
        var log = GameProcess.LogOf(dir.Path);
        Assert.Contains("Startup: first interactive menu frame", log);
        Assert.DoesNotContain("Loader: the consent toggle is off", log);
        Assert.Contains("\"pocketplay_privacyaccepted\": 1", File.ReadAllText(Path.Combine(dir.Path, Program.StoreFile)));
    }

    // Clicks at a window point until the game's log shows the line the click leads to.
    private void PressUntil(string dataDir, string point, string line)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Xdo(x.Display!, $"search --sync --name ^SnugPack([[:space:]]|$) mousemove --window %1 {point} sleep 0.2 click 1");
            if (GameProcess.WaitForLog(dataDir, line, 10)) return;
        }
        Assert.Fail($"five presses at {point} never led to \"{line}\":\n{GameProcess.LogOf(dataDir)}");
    }
}
