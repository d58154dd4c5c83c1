using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>The executable: parses the command line, opens the window and hosts the engine's frame loop.</summary>
internal static class Program
{
    public const string StoreFile = "store.json";
    public const string LogFile = "log.txt";

    /// <summary>Font size text widths are measured at for layout (one font atlas, loaded once).</summary>
    private const float MeasureSize = 48f;

    /// <summary>The drawn pictures kept between starts, inside the cache folder.</summary>
    public const string PictureFolder = "pictures";

    public static int Main(string[] args)
    {
        WindowsConsole.Prepare();
        NativeHeap.Configure(Environment.GetEnvironmentVariable);
        var parsed = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"SnugPack: {parsed.Error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine($"SnugPack {AppVersion.Current}");
            return 0;
        }
        if (options.ScreenshotPath is { } shot && Screenshot.PathProblem(shot) is { } why)
        {
            Console.Error.WriteLine($"SnugPack: --screenshot {shot} {why}");
            return 2;
        }
        if (options.BareWindow)
        {
            if (WindowHost.DisplayProblem(Environment.GetEnvironmentVariable) is { } noDisplay)
            {
                Console.Error.WriteLine($"SnugPack: {noDisplay}");
                return 1;
            }
            return BareWindow.Run(options.Width, options.Height, options.ContentDir ?? ArtPack.DefaultContentDir, options.Frames);
        }

        // One game per data folder: a game already running there takes this launch over (its link, or a request to
        // show its window), and this launch ends before it touches any of the folder's files.
        using var folder = DataFolderLock.Take(options.DataDir);
        if (folder.State == DataFolderLock.Outcome.HeldElsewhere) return HandOver(options);
        // Without a lock file (a folder that cannot be written) a listening game still takes the link.
        if (folder.State == DataFolderLock.Outcome.Unavailable && options.Link is { } link && DesktopDeepLinks.TryForward(options.DataDir, link, out _))
        {
            Console.Out.WriteLine($"SnugPack: the link went to the game running in {options.DataDir}");
            return 0;
        }

        // A folder that cannot keep files: one asked for on the command line is refused; the default one is played
        // without, progress kept in memory, said once in the log and once on screen.
        var dataProblem = DataFolder.Problem(options.DataDir);
        if (dataProblem != null && options.DataDirGiven)
        {
            Console.Error.WriteLine($"SnugPack: --data-dir {options.DataDir} cannot be used: {dataProblem}");
            return 2;
        }
        var log = new Log();
        var places = options.Places;
        string? logProblem = null;
        var rotated = true;
        string? stuck = null;
        // The log lives in the data folder unless the system has a place of its own for logs.
        if (dataProblem == null || places.Logs != places.Data)
        {
            try
            {
                Directory.CreateDirectory(places.Logs);
                rotated = LogRotation.Rotate(places.Logs, LogFile, out stuck);
                log.FilePath = Path.Combine(places.Logs, LogFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { logProblem = e.Message; }
        }
        // The first line says which build runs where: a log sent in by a player answers that first.
        log.Info($"SnugPack {AppVersion.Current} starting; data in {places.Data}"
            + (places.Logs == places.Data ? "" : $" (logs in {places.Logs}, cache in {places.Cache})") + $"; on {AppVersion.Platform}");
        if (dataProblem != null) log.Error($"Data: cannot use {options.DataDir} ({dataProblem}); this run keeps its progress in memory only");
        if (logProblem != null) log.Error($"Data: cannot keep the log in {places.Logs}: {logProblem}");
        if (!rotated) log.Warning($"Log: the logs of earlier runs could not be moved up ({stuck}); this run appends to {LogFile}");
        try
        {
            return Run(options, log, dataProblem == null);
        }
        catch (Exception e)
        {
            log.Error($"Fatal: {e}");
            return 1;
        }
        finally
        {
            log.Dispose();
        }
    }

    /// <summary>How long a launch waits for the game holding its data folder to answer: it listens shortly after it starts.</summary>
    private static readonly TimeSpan HandOverWait = TimeSpan.FromSeconds(15);

    // The running game listens for later launches a moment after it takes the folder, so a launch right behind it
    // asks again for a while before giving up.
    private static int HandOver(DesktopOptions options)
    {
        var deadline = DateTime.UtcNow + HandOverWait;
        string? error;
        while (true)
        {
            var sent = options.Link is { } link
                ? DesktopDeepLinks.TryForward(options.DataDir, link, out error)
                : DesktopDeepLinks.TryBringForward(options.DataDir, out error);
            if (sent)
            {
                Console.Out.WriteLine(options.Link != null
                    ? $"SnugPack: the link went to the game running in {options.DataDir}"
                    : $"SnugPack: a game is already running in {options.DataDir}; it was asked to show its window, and this launch exits");
                return 0;
            }
            if (DateTime.UtcNow >= deadline) break;
            Thread.Sleep(100);
        }
        Console.Error.WriteLine($"SnugPack: a game is already running in {options.DataDir} and does not answer{(error == null ? "" : $" ({error})")}; "
            + "close it, or start this one with another --data-dir");
        return 1;
    }

    // Delivered reminders go to the desktop's notification service when the session bus has one, else the toast
    // (always the toast on Windows and macOS, which have no such bus).
    private static DbusNotifications? ShowNotificationsOnTheDesktop(Runtime runtime, PlatformSet platform, Log log)
    {
        if (platform.Notifications is not DesktopNotificationService service) return null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var dbus = new DbusNotifications(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"), platform.AppInfo.ProductName,
            service.Presenter ?? new ToastPresenter(runtime), runtime.Dispatcher, log);
        service.Presenter = dbus;
        return dbus;
    }

    private static int Run(DesktopOptions options, Log log, bool dataUsable)
    {
        if (WindowHost.DisplayProblem(Environment.GetEnvironmentVariable) is { } problem)
        {
            log.Error($"Window: {problem}");
            return 1;
        }
        RaylibLog.Install(log);

        var contentDir = options.ContentDir ?? ArtPack.DefaultContentDir;
        // The benchmark plays a level of its choosing: it keeps the player's progress and analytics out of it.
        var storePath = !options.Benchmark && dataUsable ? Path.Combine(options.DataDir, StoreFile) : null;
        // The runtime (the store read, the engine's systems) is made on a worker while the window opens, and the
        // catalogue and level files are read and the sounds synthesised after its first frame, there too: the window's
        // first frame waits for none of it, and opening the window shares the machine with nothing heavy.
        var making = Task.Run(() =>
        {
            var art = new ArtPack(contentDir, log);
            var rt = new Runtime(new RuntimeOptions { Log = log, StorePath = storePath, ContentRoot = contentDir });
            // A scene load's steps share half a frame at 60 fps instead of taking a frame each.
            rt.Scenes.StepBudget = TimeSpan.FromMilliseconds(8);
            art.RegisterInto(rt);
            return rt;
        });
        var pictures = new PictureCache(storePath == null ? null : Path.Combine(options.Places.Cache, PictureFolder), log);
        CrossPromoDialogLook.UsePictures(new UiPictures(pictures, UiPictures.ResolutionFor(options.Height)));
        var probe = options.StartupProbe ? new StartupProbe() : null;

        WindowHost window;
        try
        {
            // The last run's placement: its size unless --size gives one, and its position.
            var placementFile = storePath == null ? null : WindowPlacement.PathIn(options.DataDir);
            var placement = placementFile == null ? null : WindowPlacement.Load(placementFile, log);
            var (w, h) = placement is { } p && !options.SizeGiven ? (p.Width, p.Height) : (options.Width, options.Height);
            // The window shows the game's cream at once, before anything else is set up.
            window = new WindowHost(w, h, vsync: !options.Benchmark, log, placement, placementFile, UiPictures.Cream);
        }
        catch (WindowUnavailableException e)
        {
            log.Error($"Window: {e.Message}");
            using (making.GetAwaiter().GetResult()) return 1;
        }
        using (window)
        {
            probe?.FrameShown(window.FirstFrameAt);
            var loading = Task.Run(() =>
            {
                // Writes an earlier run was killed in the middle of leave temporary files that nothing else removes.
                pictures.RemoveStaleTemps();
                var c = GameContent.Load(making.GetAwaiter().GetResult(), new ArtDecoder(), pictures, options.Height);
                // The menu's pictures and music too, while the services boot on the main thread.
                if (!options.Benchmark)
                {
                    GameScene.PrepareMenu(c);
                    _ = c.Art.Music;
                }
                return c;
            });
            // The facade's configuration record is read on the frame loop when the services boot; its reader is built here.
            _ = Task.Run(() =>
            {
                ResourceLibrary.PrepareRecord<ConfigAsset>();
                // The cross-promotion dialog is built then too: its pictures are made here.
                CrossPromoDialogLook.PreparePictures();
            });
            WindowIcon.Apply(pictures);
            using var renderer = new Renderer(log, contentDir, window.DpiScale, settledLayer: !window.Multisampled);
            using var audio = new RaylibAudioBackend(log);
            using var runtime = making.GetAwaiter().GetResult();
            renderer.Textures.Evicted = runtime.Prefetch.Forget;
            // Layout that follows wrapping (the scrolled pages) measures with the font that draws; widths scale with size.
            runtime.Ui.TextWidth = (text, size) => renderer.Fonts.Measure(text, MeasureSize).X * size / MeasureSize;
            runtime.Audio.Backend = audio;
            try
            {
                // Without a usable data directory nothing is kept: the headless set holds analytics in memory.
                var platform = BootTrace.Time(log, "platform set", () => storePath == null
                    ? PlatformSet.Headless(runtime, options.AdsTestMode)
                    : PlatformSet.Desktop(runtime, options.DataDir, options.AdsTestMode, options.Link, options.FromNotification));
                if (options.RecordUrls != null && platform.AppInfo is DesktopAppInfo app) app.RecordUrlsTo = options.RecordUrls;
                // A later launch on this data folder hands over to this game: its window comes to the front.
                if (platform.DeepLinks is DesktopDeepLinks links) links.ShowRequested += () => runtime.Dispatcher.Post(window.BringForward);
                using var desktopNotifications = BootTrace.Time(log, "desktop notifications", () => ShowNotificationsOnTheDesktop(runtime, platform, log));
                bool? adsOff = options.Benchmark ? true : options.Ads is { } on ? !on : null;
                var crossPromo = options.Benchmark ? null : options.CrossPromoUrl;
                var boot = new BootOptions
                {
                    DisableAds = adsOff,
                    DatabaseUrl = options.Benchmark ? null : options.DatabaseUrl,
                    CrossPromoUrl = crossPromo,
                };
                if (options.Benchmark)
                {
                    ServiceBoot.Boot(runtime, platform, boot);
                    var content = loading.GetAwaiter().GetResult();
                    GameScene.Register(runtime, content);
                    return FrameBenchmark.Run(window, renderer, runtime, audio, content, log, options.Frames ?? 100);
                }
                // The content has been loading on a worker since before the window opened.
                GameScene.Register(runtime, () => loading.GetAwaiter().GetResult());
                StartupScene.Register(runtime, () => BootTrace.Time(log, "service boot", () => ServiceBoot.Boot(runtime, platform, boot)), options.SkipLogo,
                    new LogoPictures(pictures, UiPictures.ResolutionFor(options.Height)));
                if (options.Scene == StartScene.Game)
                {
                    // Straight into the game scene, as tests and tools start it: no logo, consent or loading bar.
                    ServiceBoot.Boot(runtime, platform, boot);
                    runtime.Scenes.LoadAsync(GameScene.Name);
                }
                else
                {
                    // Built now, so the very first frame shows the start-up screen.
                    runtime.Scenes.Load(StartupScene.Name);
                }
                if (options.ShowAd is { } preview) AdPreview.Add(runtime, preview);
                if (!dataUsable && !options.Benchmark)
                    NotificationToast.In(runtime).Show(new ReceivedNotification(0, "", "Progress is not saved",
                        "The game's data folder cannot be written; this time your progress is kept only until you quit."));
                using var loop = new FrameLoop(window, runtime, renderer, audio) { StallMs = options.StallMs };
                if (probe != null) loop.AfterFrame = () => probe.AfterFrame(() => MenuProbe.TakesInput(runtime), () => MenuProbe.FullyVisible(runtime));
                using var session = options.SessionProbe is { } levels ? SessionProbe.Start(runtime, window, loop, renderer.Textures, levels) : null;
                if (options.SessionProbe != null && session == null) return 1;
                if (session != null) loop.AfterFrame = session.AfterFrame;
                loop.Run(options.Frames, options.ScreenshotPath);
                if (probe != null) Console.Out.WriteLine(probe.Report());
                pictures.Flush();
                log.Info($"SnugPack closing after {loop.FramesRun} frames");
                (platform.Notifications as DesktopNotificationService)?.Flush();
                return 0;
            }
            finally
            {
                runtime.Audio.Backend = null;
            }
        }
    }
}
