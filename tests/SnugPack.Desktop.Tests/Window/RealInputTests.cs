using System.Diagnostics;
using System.Numerics;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The mouse of the X server (driven by xdotool) drags a demo item into the basket in the real window: the
/// window's input reaches the engine's pointer routing, contact reports and drawing.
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

    private static void Xdo(string display, string script)
    {
        var psi = new ProcessStartInfo(Xdotool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in script.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        using var xdo = Process.Start(psi)!;
        Assert.True(xdo.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(xdo.ExitCode == 0, xdo.StandardError.ReadToEnd());
    }

    [InputFact]
    public void A_click_shorter_than_a_frame_still_presses_the_button()
    {
        using var dir = new TempDir();
        var shot = dir.File("click.png");
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--screenshot", shot, "--frames", "150"],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = GameProcess.AlsaConfig("null", dir.Path) }));
        // The Credits button's middle; xdotool's click holds the button for a few milliseconds only.
        Xdo(x.Display!, "search --sync --name ^SnugPack$ sleep 1 mousemove --window %1 437 907 sleep 0.3 click 1 sleep 0.2 mousemove --window %1 270 300");

        var run = game.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        var img = ImageCodec.Decode(File.ReadAllBytes(shot), false)!;
        var corner = (R: img.Rgba[(20 * img.Width + 20) * 4], G: img.Rgba[(20 * img.Width + 20) * 4 + 1]);
        Assert.True(corner.R < 200, $"the credits' overlay should darken the screen; the corner is {corner}");
    }

    [InputFact]
    public void A_mouse_drag_puts_an_item_into_the_basket()
    {
        using var dir = new TempDir();
        var shot = dir.File("drag.png");
        var from = Screen(DemoScene.ItemStart(0, 3));
        var to = Screen(DemoScene.ContainerPosition);
        var game = Task.Run(() => GameProcess.Run(dir.Path, x.Display, ["--items", "3", "--ads", "off", "--screenshot", shot, "--frames", "240"],
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = GameProcess.AlsaConfig("null", dir.Path) }));

        Xdo(x.Display!, $"search --sync --name ^SnugPack$ sleep 1 mousemove --window %1 {from.X:0} {from.Y:0} sleep 0.3 mousedown 1 sleep 0.2 mousemove --window %1 {(from.X + to.X) / 2:0} {(from.Y + to.Y) / 2:0} sleep 0.2 mousemove --window %1 {to.X:0} {to.Y:0} sleep 0.3 mouseup 1");

        var run = game.Result;
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Demo: 1 of 3 items in the basket", run.Stdout);
        Assert.True(File.Exists(shot));
    }
}
