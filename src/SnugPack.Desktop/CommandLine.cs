using System.Globalization;

namespace SnugPack.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Where the store, logs and cache go: --data-dir holds all three, else the system's own places.</summary>
    public required Pocketplay.AppPlaces Places { get; init; }

    public string DataDir => Places.Data;

    /// <summary>The data folder came from --data-dir: one that cannot be used is refused instead of played without.</summary>
    public bool DataDirGiven { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from --size: it wins over the size remembered from the last run.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Save the window as PNG here after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot (or before exiting); null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>The content folder (art list, art, fonts, credits); null means the one beside the executable.</summary>
    public string? ContentDir { get; init; }

    /// <summary>Accepted and ignored: the game scene's levels say their items.</summary>
    public int Items { get; init; } = 8;

    /// <summary>Time the game scene's frame against a bare raylib loop instead of playing.</summary>
    public bool Benchmark { get; init; }

    /// <summary>Settings of the test-ad network (see TestAdSettings), e.g. "nofill" or "reward=after:1.5".</summary>
    public string? AdsTestMode { get; init; }

    /// <summary>Forces ads on or off (the ads-off mode); null keeps the configuration record's choice.</summary>
    public bool? Ads { get; init; }

    /// <summary>Asks the ad system for this ad once it is ready, to try the test-ad network by hand.</summary>
    public AdPreviewKind? ShowAd { get; init; }

    /// <summary>The cloud database's address instead of the configuration record's.</summary>
    public string? DatabaseUrl { get; init; }

    /// <summary>A deep link delivered at start, or handed to the game already running in the data directory.</summary>
    public string? Link { get; init; }
    /// <summary>Address of the cross-promotion version file, in place of the stored or built-in one.</summary>
    public string? CrossPromoUrl { get; init; }

    /// <summary>The scene to start in: the start-up scene (logo, consent, loading bar), or the game scene directly.</summary>
    public StartScene Scene { get; init; } = StartScene.Startup;

    /// <summary>Lets the logo animation reach its end on the first frame.</summary>
    public bool SkipLogo { get; init; }

    /// <summary>The id of the notification the game is opened by, as if the player had clicked it.</summary>
    public int? FromNotification { get; init; }
    /// <summary>Append opened addresses to this file instead of starting the system's handler.</summary>
    public string? RecordUrls { get; init; }
    /// <summary>Print the start-up figures (first frame, first interactive frame, peak memory) and exit.</summary>
    public bool StartupProbe { get; init; }

    /// <summary>Run the start-up benchmark's bare raylib window instead of the game.</summary>
    public bool BareWindow { get; init; }

    /// <summary>Play these levels through the window's pointer and print the session's figures (tools bench session).</summary>
    public (int First, int Last)? SessionProbe { get; init; }

    /// <summary>Milliseconds the frame loop sleeps once a second, on purpose: the test of the music's feed.</summary>
    public int? StallMs { get; init; }

    public bool Help { get; init; }

    /// <summary>Print the version and exit.</summary>
    public bool Version { get; init; }
}

internal enum AdPreviewKind { Interstitial, Rewarded, Banner }

internal enum StartScene { Startup, Game }

/// <summary>Parses the command line. Bad input gives a message for the user, never an exception.</summary>
internal static class CommandLine
{
    public const string Usage = """
        Usage: SnugPack.Desktop [options]

          --data-dir DIR      where the game keeps its store, log.txt and cache (default: the system's places:
                              Linux $XDG_DATA_HOME/snugpack, logs in $XDG_STATE_HOME/snugpack, cache in
                              $XDG_CACHE_HOME/snugpack; Windows %LOCALAPPDATA%\SnugPack; macOS
                              ~/Library/Application Support/SnugPack, ~/Library/Logs and ~/Library/Caches)
          --size WxH          window size in pixels (default 540x960, or the size of the last run)
          --screenshot FILE   save the window as PNG after --frames frames (or when F9 is pressed), then exit
          --frames N          frames to run (default 60 with --screenshot; otherwise until the window closes)
          --content-dir DIR   content folder (default: the one beside the executable)
          --items N           no effect (kept for old scripts)
          --benchmark         time a drawn frame of the fullest level against a bare raylib loop, then exit
          --ads on|off        force ads on, or the ads-off mode (default: the configuration record's choice)
          --ads-test-mode M   settings of the test-ad network, comma-separated: fill, nofill, loadfail[=N],
                              showfail, reward=before|after[:SECONDS]|never, countdown=S, video=S, load=S
          --show-ad KIND      ask for an ad once one is ready: interstitial, rewarded or banner
          --database-url URL  the cloud database (http or https) the remote configuration is read from, as
                              URL/config.json and URL/config/data_version.json (default: the configuration record's;
                              none: the device's configuration stays in force)
          --link URL          deliver a deep link at start; with a game already running in the data directory,
                              hand the link to it and exit
          --crosspromo-url URL
                              the cross-promotion version file (http or https), e.g.
                              http://127.0.0.1:8765/crosspromo/data_version.json
          --scene startup|game
                              start in the start-up scene (default) or directly in the game scene
          --skip-logo         the logo animation ends on the first frame (a click also skips it)
          --from-notification ID
                              start as if opened by the notification with this id
          --record-urls FILE  append the addresses the game opens to FILE instead of starting a browser
          --startup-probe     print the start-up figures after 600 frames of the first screen that takes
                              input, then exit (used by tools bench startup)
          --bare-window       a bare raylib window with the same figures: the benchmark's baseline
          --session-probe A-B from the menu, play levels A to B by moving the X pointer over the window (XTest),
                              print the memory and the longest frame of each level start, then exit (used by
                              tools bench session)
          --stall MS          stall the frame loop MS milliseconds (1 to 1000) once a second of play, on purpose:
                              the music must play on through it (used by tools/audio/capture.py --stall)
          --version           print the version and exit
          --help              show this text

        Keys: Escape is the back key, F11 toggles fullscreen.
        """;

    public const int DefaultScreenshotFrames = 60;

    public readonly record struct Result(DesktopOptions? Options, string? Error);

    public static Result Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        string? dataDir = null, screenshot = null, contentDir = null;
        int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight, items = 8;
        int? frames = null, stall = null;
        var sizeGiven = false;
        bool help = false, version = false, bench = false, probe = false, bare = false;
        (int, int)? session = null;
        string? adsTestMode = null;
        bool? ads = null;
        AdPreviewKind? showAd = null;
        var scene = StartScene.Startup;
        bool skipLogo = false;
        int? fromNotification = null;
        string? databaseUrl = null, link = null;
        string? crossPromoUrl = null, recordUrls = null;

        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--benchmark":
                    bench = true;
                    break;
                case "--startup-probe":
                    probe = true;
                    break;
                case "--bare-window":
                    bare = true;
                    break;
                case "--session-probe":
                    var range = Value();
                    var ends = range?.Split('-') ?? [];
                    if (ends.Length != 2 || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first) || !int.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || first < 1 || last < first || last > 100000)
                        return Fail($"--session-probe wants levels A-B (1 ≤ A ≤ B), got \"{range}\"");
                    session = (first, last);
                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir)) return Fail("--data-dir needs a folder");
                    break;
                case "--content-dir":
                    contentDir = Value();
                    if (string.IsNullOrWhiteSpace(contentDir)) return Fail("--content-dir needs a folder");
                    break;
                case "--screenshot":
                    screenshot = Value();
                    if (string.IsNullOrWhiteSpace(screenshot)) return Fail("--screenshot needs a file name");
                    break;
                case "--size":
                    var size = Value();
                    if (!TryParseSize(size, out width, out height))
                        return Fail($"--size wants WIDTHxHEIGHT between {MinSide} and {MaxSide} pixels, got \"{size}\"");
                    sizeGiven = true;
                    break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"--frames wants a whole number of at least 1, got \"{f}\"");
                    frames = n;
                    break;
                case "--stall":
                    var st = Value();
                    if (!int.TryParse(st, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms is < 1 or > 1000)
                        return Fail($"--stall wants milliseconds from 1 to 1000, got \"{st}\"");
                    stall = ms;
                    break;
                case "--items":
                    var it = Value();
                    if (!int.TryParse(it, NumberStyles.None, CultureInfo.InvariantCulture, out items) || items is < 0 or > 500)
                        return Fail($"--items wants a whole number from 0 to 500, got \"{it}\"");
                    break;
                case "--ads":
                    var onOff = Value();
                    if (onOff is not ("on" or "off")) return Fail($"--ads wants on or off, got \"{onOff}\"");
                    ads = onOff == "on";
                    break;
                case "--ads-test-mode":
                    adsTestMode = Value();
                    if (string.IsNullOrWhiteSpace(adsTestMode)) return Fail("--ads-test-mode needs settings, e.g. nofill or reward=after:1");
                    break;
                case "--show-ad":
                    var kind = Value();
                    showAd = kind switch
                    {
                        "interstitial" => AdPreviewKind.Interstitial,
                        "rewarded" => AdPreviewKind.Rewarded,
                        "banner" => AdPreviewKind.Banner,
                        _ => null,
                    };
                    if (showAd == null) return Fail($"--show-ad wants interstitial, rewarded or banner, got \"{kind}\"");
                    break;
                case "--database-url":
                    databaseUrl = Value();
                    if (!Pocketplay.HttpFetcher.IsFetchable(databaseUrl, out _))
                        return Fail($"--database-url wants an http or https address, got \"{databaseUrl}\"");
                    break;
                case "--link":
                    link = Value();
                    if (link == null || !Pocketplay.DesktopDeepLinks.Check(link, out var why))
                        return Fail($"--link wants an absolute address of at most {Pocketplay.DesktopDeepLinks.MaxLinkBytes} bytes, got \"{link}\"");
                    break;
                case "--crosspromo-url":
                    crossPromoUrl = Value();
                    if (!Pocketplay.WebAddress.IsOpenable(crossPromoUrl))
                        return Fail($"--crosspromo-url wants an http or https address, got \"{crossPromoUrl}\"");
                    break;
                case "--scene":
                    var sc = Value();
                    if (sc is not ("startup" or "game")) return Fail($"--scene wants startup or game, got \"{sc}\"");
                    scene = sc == "game" ? StartScene.Game : StartScene.Startup;
                    break;
                case "--skip-logo":
                    skipLogo = true;
                    break;
                case "--from-notification":
                    var nid = Value();
                    if (!int.TryParse(nid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 1)
                        return Fail($"--from-notification wants a notification id (a whole number of at least 1), got \"{nid}\"");
                    fromNotification = id;
                    break;
                case "--record-urls":
                    recordUrls = Value();
                    if (string.IsNullOrWhiteSpace(recordUrls)) return Fail("--record-urls needs a file name");
                    break;
                default:
                    return Fail($"unknown option \"{a}\"");
            }
        }

        if (screenshot != null) frames ??= DefaultScreenshotFrames;
        return new Result(new DesktopOptions
        {
            Places = dataDir != null ? Pocketplay.AppPlaces.In(dataDir) : SystemPlaces(env),
            DataDirGiven = dataDir != null,
            Width = width,
            Height = height,
            SizeGiven = sizeGiven,
            ScreenshotPath = screenshot == null ? null : Path.GetFullPath(screenshot),
            Frames = frames,
            StallMs = stall,
            ContentDir = contentDir == null ? null : Path.GetFullPath(contentDir),
            Items = items,
            Benchmark = bench,
            AdsTestMode = adsTestMode,
            Ads = ads,
            ShowAd = showAd,
            DatabaseUrl = databaseUrl,
            Link = link,
            CrossPromoUrl = crossPromoUrl,
            Scene = scene,
            SkipLogo = skipLogo,
            FromNotification = fromNotification,
            RecordUrls = recordUrls == null ? null : Path.GetFullPath(recordUrls),
            StartupProbe = probe,
            BareWindow = bare,
            SessionProbe = session,
            Help = help,
            Version = version,
        }, null);
    }

    public const int MinSide = 160;
    public const int MaxSide = 8192;

    public static bool TryParseSize(string? s, out int width, out int height)
    {
        width = height = 0;
        if (s == null) return false;
        var x = s.IndexOfAny(['x', 'X', '×']);
        if (x <= 0) return false;
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= MinSide and <= MaxSide && height is >= MinSide and <= MaxSide;
    }

    /// <summary>The data folder of this system's places (on Linux the XDG data home's "snugpack" folder).</summary>
    public static string DefaultDataDir(Func<string, string?> env) => SystemPlaces(env).Data;

    private static Pocketplay.AppPlaces SystemPlaces(Func<string, string?> env)
    {
        var p = Pocketplay.AppPlaces.ForThisSystem(env);
        return new Pocketplay.AppPlaces(Path.GetFullPath(p.Data), Path.GetFullPath(p.Logs), Path.GetFullPath(p.Cache));
    }

    private static Result Fail(string message) => new(null, message);
}
