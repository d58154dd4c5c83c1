using System.Diagnostics;
using System.Globalization;

namespace SnugPack.Tools;

/// <summary>
/// bench startup: runs the built game and a bare raylib window (the same executable's --bare-window) one after the
/// other N times under the current display, each reporting its first drawn frame, its first frame that takes input,
/// its first frame that takes input with nothing over it, and its peak memory after 600 frames of that screen; prints
/// the medians, and the median of each run's ratio against the bare window of its pair.
/// </summary>
internal static class StartupBenchCommand
{
    public const string Usage = """
          bench startup [--runs N] [--levels-dir DIR] [--desktop DLL]
                          run the game (SnugPack.Desktop, published in Release first, precompiled as the release
                          packages are) and a bare raylib window (the same files) that
                          also loads the game's font and opens the audio device, alternately N times (default 5)
                          under the current display; each run reports the time from launch to its first drawn
                          frame, to its first frame that takes input, and to its first frame whose menu is fully
                          visible (no cover over it) with a press on Play handled, and its peak memory over 600
                          frames from then; prints the medians, the figures of an untimed first game run with an
                          empty picture cache, and as its last line
                          "ratios: first-frame=A visible-interactive=B rss=C" (the medians of the game's figures
                          divided by those of the bare window run beside it).
                          The game runs share one data folder, as a player's runs do, with the privacy consent
                          stored and the logo skipped (--skip-logo). --levels-dir plays with the
                          level files of DIR (and its themes.json, when it has one, as the theme table);
                          --desktop times another build's SnugPack.Desktop.dll.
        """;

    public const string ProbePrefix = "startup-probe:";

    public static int Run(Args args, TextWriter output)
    {
        var runs = args.Int("--runs", 5, 1, 50);
        var levelsDir = args.Option("--levels-dir");
        var desktop = args.Option("--desktop");
        args.RejectUnknown();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new ToolException("no display: DISPLAY is not set (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
        if (levelsDir != null && !Directory.Exists(levelsDir)) throw new UsageException($"--levels-dir {levelsDir}: no such folder");

        var dll = desktop != null ? Path.GetFullPath(desktop) : PublishDesktop(output);
        if (!File.Exists(dll)) throw new ToolException($"no game at {dll}");
        var work = Directory.CreateTempSubdirectory("snugpack-bench-");
        try
        {
            var dataDir = Directory.CreateDirectory(Path.Combine(work.FullName, "data")).FullName;
            // Measured as a returning player starts: the privacy consent is stored and the logo skipped (its length
            // is a design choice; the load behind it is the cost).
            File.WriteAllText(Path.Combine(dataDir, "store.json"), $$$"""{"ints": {"{{{Pocketplay.Loader.PrivacyAcceptedKey}}}": 1}, "strings": {}}""");
            var game = new List<string> { "--startup-probe", "--data-dir", dataDir };
            if (Supports(dll, "--skip-logo")) game.Add("--skip-logo");
            if (levelsDir != null)
            {
                var content = ContentWithLevels(Path.Combine(Path.GetDirectoryName(dll)!, "content"), Path.GetFullPath(levelsDir), Path.Combine(work.FullName, "content"));
                game.AddRange(["--content-dir", content]);
            }
            output.WriteLine($"bench startup: {runs} runs each of {dll} and its bare window, alternating"
                + (levelsDir != null ? $"; levels from {levelsDir} ({Directory.GetFiles(levelsDir, "*.json").Length} files)" : ""));

            var cold = RunOnce(dll, game, output);
            output.WriteLine($"first game run, empty picture cache (not counted): {Describe(cold)}");
            var games = new List<Probe>();
            var bares = new List<Probe>();
            for (int i = 1; i <= runs; i++)
            {
                // Each run starts from a copy of the folder the first run left (its pictures kept, as a returning
                // player's): a game that has just exited can leave the folder's lock with a child process for a moment.
                var copy = CopyFolder(dataDir, Path.Combine(work.FullName, $"data-{i}"));
                var g = RunOnce(dll, [.. game.Select(a => a == dataDir ? copy : a)], output);
                var b = RunOnce(dll, ["--bare-window"], output);
                games.Add(g);
                bares.Add(b);
                output.WriteLine($"run {i}: game {Describe(g)} | bare {Describe(b)}");
            }
            var gm = Probe.Median(games);
            var bm = Probe.Median(bares);
            output.WriteLine($"medians: game {Describe(gm)} | bare {Describe(bm)}");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"machine load (1-minute average): {Load()}"));
            output.WriteLine(RatiosLine(games, bares));
            return 0;
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// One run's figures: seconds from launch to the first frame, to the first frame taking input and to the first
    /// taking input fully visible; peak RSS in bytes.
    /// </summary>
    public readonly record struct Probe(double FirstFrame, double Interactive, double VisibleInteractive, long Rss)
    {
        public static Probe Median(IReadOnlyList<Probe> runs) => new(
            MedianOf(runs.Select(r => r.FirstFrame)), MedianOf(runs.Select(r => r.Interactive)), MedianOf(runs.Select(r => r.VisibleInteractive)),
            (long)MedianOf(runs.Select(r => (double)r.Rss)));
    }

    public static double MedianOf(IEnumerable<double> values)
    {
        // An odd count gives the middle value, an even count the mean of the middle two: 1, 2, 3,
        // 10 gives 2.5, which the outlier hardly moves.
        var v = values.Order().ToArray();
        if (v.Length == 0) throw new ArgumentException("no values");
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The last line: for each figure the median of the runs' ratios, each game run over the bare run beside it (a
    /// ratio of medians would set a slow game run against a fast bare one).
    /// </summary>
    public static string RatiosLine(IReadOnlyList<Probe> games, IReadOnlyList<Probe> bares)
    {
        if (games.Count != bares.Count || games.Count == 0) throw new ArgumentException("the game and bare runs come in pairs");
        var pairs = games.Zip(bares).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"ratios: first-frame={MedianOf(pairs.Select(p => p.First.FirstFrame / p.Second.FirstFrame)):0.00} visible-interactive={MedianOf(pairs.Select(p => p.First.VisibleInteractive / p.Second.VisibleInteractive)):0.00} rss={MedianOf(pairs.Select(p => (double)p.First.Rss / p.Second.Rss)):0.00}");
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Reads a run's probe line ("startup-probe: first-frame=US interactive=US visible-interactive=US rss=BYTES ...",
    /// times in microseconds since the epoch) against the launch time; null when the line is missing or the run never
    /// took input. A line without the visible figure (an older build) counts its interactive time for it.
    /// </summary>
    public static Probe? Parse(IEnumerable<string> lines, long launchedUs)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith(ProbePrefix, StringComparison.Ordinal)) continue;
            var fields = line[ProbePrefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(f => f.Split('=', 2)).Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => long.TryParse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : (long?)null);
            if (fields.GetValueOrDefault("first-frame") is not { } first || fields.GetValueOrDefault("interactive") is not { } ready
                || fields.GetValueOrDefault("rss") is not { } rss) return null;
            var visible = fields.TryGetValue("visible-interactive", out var v) ? v : ready;
            if (visible is not { } seen || first < launchedUs || ready < first || seen < ready || rss <= 0) return null;
            return new Probe((first - launchedUs) / 1e6, (ready - launchedUs) / 1e6, (seen - launchedUs) / 1e6, rss);
        }
        return null;
    }

    /// <summary>A copy of a data folder's files (not its lock file) in <paramref name="into"/>.</summary>
    public static string CopyFolder(string from, string into)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (Path.GetFileName(relative) == "game.lock" || relative.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var target = Path.Combine(into, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return into;
    }

    /// <summary>
    /// A content folder that is the built one with its levels replaced by the files of <paramref name="levels"/>
    /// (links, no copies), and its theme table by the folder's themes.json when it has one.
    /// </summary>
    public static string ContentWithLevels(string built, string levels, string into)
    {
        if (!Directory.Exists(built)) throw new ToolException($"no content folder at {built}");
        Directory.CreateDirectory(into);
        var themes = Path.Combine(levels, ThemeTable.FileName);
        bool ownThemes = File.Exists(themes);
        if (ownThemes) File.CreateSymbolicLink(Path.Combine(into, ThemeTable.FileName), themes);
        foreach (var entry in Directory.EnumerateFileSystemEntries(built))
        {
            var name = Path.GetFileName(entry);
            if (name == "levels" || (ownThemes && name == ThemeTable.FileName)) continue;
            var link = Path.Combine(into, name);
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
        Directory.CreateSymbolicLink(Path.Combine(into, "levels"), levels);
        return into;
    }

    private static string Describe(Probe p) => string.Create(CultureInfo.InvariantCulture,
        $"first-frame {p.FirstFrame:0.000} s, interactive {p.Interactive:0.000} s, visible-interactive {p.VisibleInteractive:0.000} s, rss {p.Rss / 1048576.0:0.0} MiB");

    /// <summary>Whether the game's --help lists an option (an older build may lack it).</summary>
    private static bool Supports(string dll, string option)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--help");
        using var p = Process.Start(info) ?? throw new ToolException("could not start dotnet");
        // Standard output is read in the background while standard error is drained here; reading
        // one after the other could block the child on a full pipe.
        var text = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text.Result.Contains(option, StringComparison.Ordinal);
    }

    /// <summary>
    /// One run; a run that gives no figures (a window that could not open on a display busy with other servers) is
    /// tried once more, with a line saying so, before the bench gives up.
    /// </summary>
    private static Probe RunOnce(string dll, IReadOnlyList<string> arguments, TextWriter output)
    {
        try
        {
            return RunOnceOnly(dll, arguments);
        }
        catch (ToolException e)
        {
            output.WriteLine($"a run gave no figures, trying it once more: {e.Message.Split('\n')[0]}");
            return RunOnceOnly(dll, arguments);
        }
    }

    private static Probe RunOnceOnly(string dll, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var lines = new List<string>();
        var launched = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        using var p = Process.Start(info) ?? throw new ToolException("could not start dotnet");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new ToolException($"{string.Join(' ', arguments)}: no result within 2 minutes");
        }
        p.WaitForExit();
        lock (lines)
            return Parse(lines, launched) ?? throw new ToolException(
                $"{string.Join(' ', arguments)}: exit {p.ExitCode} without start-up figures; last lines:\n  " + string.Join("\n  ", lines.TakeLast(8)));
    }

    /// <summary>
    /// The game as the release packages carry it: published in Release, its code precompiled (ReadyToRun); the bare
    /// window runs from the same files.
    /// </summary>
    internal static string PublishDesktop(TextWriter output)
    {
        var project = Path.Combine(RepoPaths.Root(), "src", "SnugPack.Desktop", "SnugPack.Desktop.csproj");
        output.WriteLine("publishing the game (Release, ReadyToRun as the packages are)...");
        var info = new ProcessStartInfo("dotnet", ["publish", project, "-c", "Release", "-nologo", "-v", "q"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(info) ?? throw new ToolException("could not start dotnet publish");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new ToolException($"the game does not publish:\n{stdout.Result}{stderr.Result}");
        return Path.Combine(RepoPaths.Root(), "src", "SnugPack.Desktop", "bin", "Release", "net10.0", "linux-x64", "publish", "SnugPack.Desktop.dll");
    }

    internal static string BuildDesktop(TextWriter output)
    {
        var project = Path.Combine(RepoPaths.Root(), "src", "SnugPack.Desktop", "SnugPack.Desktop.csproj");
        output.WriteLine("building the game (Release)...");
        var info = new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "-nologo", "-v", "q"])
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(info) ?? throw new ToolException("could not start dotnet build");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new ToolException($"the game does not build:\n{stdout.Result}{stderr.Result}");
        return Path.Combine(RepoPaths.Root(), "src", "SnugPack.Desktop", "bin", "Release", "net10.0", "linux-x64", "SnugPack.Desktop.dll");
    }
}
