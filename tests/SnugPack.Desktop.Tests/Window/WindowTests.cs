/*
 * Starts the game as a separate process through GameProcess.Run, on a fresh temporary data folder
 * per test, and judges it from outside: exit code, output, log.txt, window.json and saved
 * screenshots. Tests that need a picture or a full run use the fixture's Xvfb display; those that
 * expect an early exit mostly pass no display at all. The --frames option makes a run end by
 * itself. Png, At and DistinctColours turn a screenshot into values to compare. The exit codes
 * expected are 0 for success, 1 when no display can be used and 2 for refused arguments.
 */
namespace SnugPack.Desktop.Tests;

/// <summary>The real executable in a real window on a private Xvfb: screenshots, sound devices, missing art.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests(XvfbServer x)
{
    /// <summary>
    /// The eight signature bytes are checked before decoding, so a file of another format under a
    /// .png name fails here. Decoding without premultiplying keeps the colour channels as they were
    /// saved.
    /// </summary>
    private static DecodedImage Png(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "the screenshot is a PNG");
        return ImageCodec.Decode(bytes, premultiply: false)!;
    }

    /// <summary>
    /// Packs red, green and blue into one int and leaves alpha out: (1, 2, 3) becomes 66051. The
    /// count tells a drawn scene from a blank or flat one without needing a reference picture.
    /// </summary>
    private static int DistinctColours(DecodedImage img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 4) set.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
        return set.Count;
    }

    /// <summary>
    /// Rows run from the top, four bytes per pixel: (2, 630) in a picture 360 wide starts at byte
    /// (630 × 360 + 2) × 4 = 907208.
    /// </summary>
    private static (int R, int G, int B) At(DecodedImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Rgba[i], img.Rgba[i + 1], img.Rgba[i + 2]);
    }

    /// <summary>
    /// ALSA reads its configuration from this variable, so the result does not depend on the
    /// machine's sound hardware. "null" gives a device that opens; "none" leaves the game without
    /// one.
    /// </summary>
    private Dictionary<string, string?> Sound(string kind, TempDir dir) => new() { ["ALSA_CONFIG_PATH"] = GameProcess.AlsaConfig(kind, dir.Path) };

    [WindowFact]
    public void The_screenshot_has_the_window_size_and_shows_the_scene()
    {
        using var dir = new TempDir();
        // Without stored consent the privacy popup would come before the menu, and the menu line
        // expected in the log would not appear.
        GameProcess.StoreConsent(dir.Path);
        var shot = dir.File("shots/out.png");
        var run = GameProcess.Run(dir.Path, x.Display, ["--size", "360x640", "--ads", "off", "--skip-logo", "--screenshot", shot, "--frames", "150"], Sound("null", dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        var img = Png(shot);
        Assert.Equal((360, 640), (img.Width, img.Height));
        // The picture has 230400 pixels; plain fills would give only a handful of colours, while
        // gradients and art give thousands.
        Assert.True(DistinctColours(img) > 1000, $"only {DistinctColours(img)} colours: the scene is not drawn");
        var corner = At(img, 2, 630); // the background gradient's peach end
        Assert.True(corner.R > 240 && corner.G > 200 && corner.B > 170, $"background expected, got {corner}");
        Assert.Empty(run.WarningLines);
        Assert.Empty(run.ErrorLines);
        var log = File.ReadAllText(Path.Combine(dir.Path, "log.txt"));
        // The first line names the build, the system and the runtime.
        Assert.Matches($@"^\S+ \S+ SnugPack {System.Text.RegularExpressions.Regex.Escape(Pocketplay.AppVersion.Current)} starting; data in .+; on .+ \(linux-x64\), \.NET 10\.", log);
        Assert.Contains("Screenshot: 360×640 saved", log);
        Assert.Contains("SnugPack closing after 150 frames", log);
        Assert.Contains("Startup: first interactive menu frame", log);
    }

    /// <summary>
    /// Two runs share one data folder, so the second starts from what the first left. The first
    /// takes place and size from window.json; the second shows that --size replaces the size alone,
    /// keeps the position (300, 40) and is itself stored.
    /// </summary>
    [WindowFact]
    public void The_window_opens_where_and_as_large_as_the_last_run_left_it_unless_a_size_is_given()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "window.json"), """{ "x": 300, "y": 40, "width": 450, "height": 800 }""");
        var shot = dir.File("placed.png");
        var run = GameProcess.Run(dir.Path, x.Display, ["--ads", "off", "--screenshot", shot, "--frames", "5"], Sound("null", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((450, 800), (Png(shot).Width, Png(shot).Height));
        Assert.Contains("Window: 450×800 at (300, 40)", run.Output);
        Assert.Contains("\"width\": 450, \"height\": 800", File.ReadAllText(Path.Combine(dir.Path, "window.json")));

        run = GameProcess.Run(dir.Path, x.Display, ["--size", "360x640", "--ads", "off", "--screenshot", shot, "--frames", "5"], Sound("null", dir));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((360, 640), (Png(shot).Width, Png(shot).Height));
        Assert.Contains("Window: 360×640 at (300, 40)", run.Output);
        Assert.Contains("\"x\": 300, \"y\": 40, \"width\": 360, \"height\": 640", File.ReadAllText(Path.Combine(dir.Path, "window.json")));
        // The second start moves the earlier log.txt aside, so this file can exist only after two
        // runs in the same folder.
        Assert.True(File.Exists(Path.Combine(dir.Path, "log.1.txt")), "the first run's log was not kept");
    }

    [WindowFact]
    public void A_window_wider_than_a_phone_is_letterboxed()
    {
        using var dir = new TempDir();
        var shot = dir.File("wide.png");
        var run = GameProcess.Run(dir.Path, x.Display, ["--size", "800x600", "--screenshot", shot, "--frames", "5"], Sound("null", dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        var img = Png(shot);
        Assert.Equal((800, 600), (img.Width, img.Height));
        // The colour comes from the renderer, so the test follows if the bars are recoloured.
        var bar = Renderer.Letterbox;
        Assert.Equal((bar.R, bar.G, bar.B), At(img, 10, 300));
        // Bars on both sides show that the picture is centred; the middle column, checked next,
        // must hold the scene instead.
        Assert.Equal((bar.R, bar.G, bar.B), At(img, 790, 300));
        Assert.NotEqual((bar.R, bar.G, bar.B), At(img, 400, 580));
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_runs_silently_after_one_warning()
    {
        using var dir = new TempDir();
        var shot = dir.File("silent.png");
        var run = GameProcess.Run(dir.Path, x.Display, ["--screenshot", shot, "--frames", "20"], Sound("none", dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        // Single fails on no warning as well as on two, and returns the one found for the text
        // check.
        var warning = Assert.Single(run.WarningLines);
        Assert.Contains("no sound device", warning);
        // The ALSA library prints its own complaints under this prefix, and they must not reach
        // the player's output.
        Assert.DoesNotContain("ALSA lib", run.Output);
        Assert.True(File.Exists(shot));
    }

    [WindowFact]
    public void With_a_sound_device_the_game_plays_and_nothing_warns()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(dir.Path, x.Display, ["--frames", "40"], Sound("null", dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Audio: sound device ready", run.Stdout);
        Assert.Empty(run.WarningLines);
        Assert.Empty(run.ErrorLines);
    }

    /// <summary>
    /// Builds a content folder that holds all the game needs except the item pictures, so the one
    /// warning can come only from those. The rest must be copied, or errors about missing levels or
    /// resources would mix in.
    /// </summary>
    [WindowFact]
    public void Without_the_art_pack_flat_pictures_are_drawn_after_one_warning()
    {
        using var dir = new TempDir();
        var content = Directory.CreateDirectory(dir.File("content")).FullName;
        foreach (var f in new[] { "art-list.txt", "credits.txt", "items.json", "themes.json" })
            File.Copy(Path.Combine(AppContext.BaseDirectory, "content", f), Path.Combine(content, f));
        var levels = Directory.CreateDirectory(Path.Combine(content, "levels")).FullName;
        // GetFiles lists this folder alone, so a subfolder added to levels or resources later
        // would not be copied.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels")))
            File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        var resources = Directory.CreateDirectory(Path.Combine(content, "resources")).FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "resources")))
            File.Copy(f, Path.Combine(resources, Path.GetFileName(f)));
        var shot = dir.File("flat.png");
        GameProcess.StoreConsent(dir.Path);
        var run = GameProcess.Run(dir.Path, x.Display, ["--content-dir", content, "--skip-logo", "--screenshot", shot, "--frames", "150"], Sound("null", dir));

        Assert.True(run.ExitCode == 0, run.ToString());
        var warning = Assert.Single(run.WarningLines);
        Assert.Contains("Art: item pictures not found", warning);
        Assert.Empty(run.ErrorLines);
        // The bar is lower than the 1000 colours asked of the full scene, because flat pictures
        // bring fewer shades.
        Assert.True(DistinctColours(Png(shot)) > 300, "flat pictures and the scene are drawn");
    }

    /// <summary>
    /// The refusal comes before any window, so this is a plain Fact that also runs where Xvfb is
    /// missing.
    /// </summary>
    [Fact]
    public void A_data_folder_given_on_the_command_line_that_cannot_be_used_is_refused_with_exit_2()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "");
        // Three ways to fail: the path is a file, its parent is a file, and /proc, where nobody
        // can make a folder, not even root.
        foreach (var bad in new[] { dir.File("file"), Path.Combine(dir.File("file"), "under"), "/proc/snugpack" })
        {
            var run = GameProcess.Run(dir.Path, x.Display, ["--data-dir", bad, "--frames", "5"], dataDirArg: false);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Contains($"--data-dir {bad} cannot be used", run.Stderr);
        }
    }

    /// <summary>
    /// A folder the player named is refused with exit 2, but a failing default is not the player's
    /// choice, so the game goes on and exits with 0.
    /// </summary>
    [WindowFact]
    public void A_default_data_folder_that_cannot_be_made_is_played_without_and_said_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("xdg"), ""); // the data home is a file: no folder can be made under it
        var run = GameProcess.Run(dir.Path, x.Display, ["--skip-logo", "--frames", "200"], Sound("null", dir), dataDirArg: false);

        Assert.True(run.ExitCode == 0, run.ToString());
        var error = Assert.Single(run.ErrorLines);
        Assert.Contains("this run keeps its progress in memory only", error);
        // .NET stack trace lines begin with this indent, so the error must be told as a message
        // and not as a dumped exception.
        Assert.DoesNotContain("   at ", run.Output);
    }

    [Fact]
    public void Without_a_display_the_game_exits_with_a_clear_message_instead_of_crashing()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(dir.Path, null, ["--frames", "5"]);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no display", run.Stderr);
        Assert.Contains("Xvfb", run.Stderr);
    }

    /// <summary>
    /// Here a display is named, so looking for a missing setting is not enough: the game has to try
    /// the server before raylib opens a window on it.
    /// </summary>
    [Fact]
    public void A_display_whose_server_does_not_answer_ends_the_game_with_a_clear_message_instead_of_a_crash()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(dir.Path, ":59999", ["--frames", "5"]); // a display number no server uses
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the X server of display \":59999\" does not answer", run.Stderr);
    }

    /// <summary>
    /// No display is given, yet exit 2 is expected and not the 1 of a missing display: the path is
    /// checked first. A long run therefore cannot play its 600 frames and then fail to save.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a path under a file")]
    public void A_screenshot_path_that_cannot_be_written_is_refused_before_any_frame(string kind)
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "note.txt"), "x");
        var target = kind == "a folder" ? Directory.CreateDirectory(Path.Combine(dir.Path, "shots")).FullName : Path.Combine(dir.Path, "note.txt", "shot.png");
        var run = GameProcess.Run(dir.Path, null, ["--screenshot", target, "--frames", "600"]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--screenshot " + target, run.Stderr);
        // Trying out the path must leave nothing behind. Subfolders are searched too, since in one
        // case the target is itself a folder.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The values after the exit code are gathered into args. With no display, a 0 or 2 instead of
    /// 1 shows that the arguments are handled before the display is looked for.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--size", "huge")]
    [InlineData(2, "--nonsense")]
    public void The_command_line_answers_before_any_window_opens(int exitCode, params string[] args)
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(dir.Path, null, args);
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains("Usage: SnugPack.Desktop", run.Output);
    }

    [Fact]
    public void The_version_is_printed_without_a_window_or_a_log()
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(dir.Path, null, ["--version"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Equality, not Contains: the version must be the whole of the standard output, so a
        // script can read it.
        Assert.Equal($"SnugPack {Pocketplay.AppVersion.Current}", run.Stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", Pocketplay.AppVersion.Current);
        // A missing log.txt shows that asking for the version ends before logging starts in the
        // data folder.
        Assert.False(File.Exists(dir.File("log.txt")));
    }
}
