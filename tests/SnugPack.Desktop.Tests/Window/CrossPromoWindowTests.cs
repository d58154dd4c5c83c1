using SnugPack.Serve;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The cross-promotion in the real window against the sample catalogue served on 127.0.0.1: a first start downloads
/// the catalogue and the icon of the entry up next, a second start shows that icon in the dialog over the menu, and
/// the mouse clicks its PLAY button; the address is recorded instead of starting a browser.
/// </summary>
[Collection(CrossPromoCollection.Name)]
public class CrossPromoWindowTests(XvfbServer x)
{
    // PLAY on the dialog: the panel's bottom edge minus the button's lift, on the 540×960 window (half the canvas).
    private const string PlayButton = "270 687";

    [RealInputTests.InputFact]
    public async Task A_downloaded_icon_shows_and_a_click_on_play_is_recorded_instead_of_opened()
    {
        using var dir = new TempDir();
        await using var server = await FolderServer.StartAsync(new FolderServerOptions { Root = Path.Combine(AppContext.BaseDirectory, "content", "remote") });
        var url = server.BaseAddress + "/crosspromo/data_version.json";
        var sound = RealInputTests.NullSound(dir);
        var log = Path.Combine(dir.Path, "log.txt");
        GameProcess.StoreConsent(dir.Path);

        var first = GameProcess.Run(dir.Path, x.Display, ["--ads", "on", "--skip-logo", "--crosspromo-url", url, "--frames", "240"], sound);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("CrossPromo: File [pebble_garden.png] loaded from http!", File.ReadAllText(log));
        Assert.Contains("/crosspromo/icons/pebble_garden.png", server.Requests);

        var opened = Path.Combine(dir.Path, "opened.txt");
        var shot = Path.Combine(dir.Path, "after-click.png");
        // The click waits for the dialog, and F9 then saves the frame and ends the run: on a busy machine the dialog
        // comes late, and the frame budget only bounds a run that goes wrong. The second start moves the first's log
        // to log.1.txt.
        var second = Task.Run(() => GameProcess.Run(dir.Path, x.Display,
            ["--ads", "on", "--skip-logo", "--crosspromo-url", url, "--record-urls", opened, "--frames", "3600", "--screenshot", shot], sound,
            timeoutSeconds: 180));
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (!(File.Exists(Path.Combine(dir.Path, "log.1.txt")) && GameProcess.LogOf(dir.Path).Contains("Firebase: Log event crosspromo_show", StringComparison.Ordinal))
               && DateTime.UtcNow < deadline && !second.IsCompleted)
            Thread.Sleep(50);
        RealInputTests.Xdo(x.Display!,
            $"search --sync --name ^SnugPack([[:space:]]|$) sleep {RealInputTests.Settle} mousemove --window %1 {PlayButton} sleep 0.3 click 1 sleep 1 key F9");
        var run = second.Result;
        Assert.True(run.ExitCode == 0, run.ToString());

        var lines = File.ReadAllText(log);
        var secondStart = lines[lines.LastIndexOf("starting; data in", StringComparison.Ordinal)..];
        Assert.Contains("CrossPromo: Image present on SDCard [pebble_garden.png]", secondStart);
        Assert.Contains("CrossPromo: Data version uptodate! [2]", secondStart);
        Assert.Contains("Firebase: Log event crosspromo_show[dest_app:games.snugpack.pebblegarden]", secondStart);
        Assert.Contains("CrossPromo: Clicked! [https://example.com/games/pebble-garden]", secondStart);
        Assert.Contains("Firebase: Log event crosspromo_click[dest_app:games.snugpack.pebblegarden]", secondStart);
        Assert.Equal("https://example.com/games/pebble-garden?from=snugpack\n", File.ReadAllText(opened));
        Assert.True(File.Exists(shot));
    }
}
