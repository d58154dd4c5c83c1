/*
 * Runs the game as a child process with its session probe on and turns the lines it prints into a
 * memory and frame-time report. Run readies the dll and a data folder, RunGame gathers both output
 * streams into one list, and Summarise picks the probe lines out of that list and computes the
 * figures. That list is all that passes from the launch to the parsing, so the prefix and field
 * names here must match what the game prints. A session that stops early still returns its lines
 * from RunGame; Summarise then rejects it with a ToolException.
 */
using System.Diagnostics;
using System.Globalization;

namespace SnugPack.Tools;

/// <summary>
/// bench session: plays levels A to B in the real window from a fresh data folder (the game's --session-probe, which
/// drives the X server's pointer), and prints the resident memory at the menu, each level's longest start frame and
/// memory, the peak after the levels, and the last line "session: rss-ratio=R level-start-ms=M".
/// </summary>
internal static class SessionBenchCommand
{
    public const string Usage = """
          bench session [--levels A-B] [--desktop DLL] [--data-dir DIR] [--probe-lines]
                          play levels A to B (default 1-20) in the game's window under the current display (the
                          game published in Release and precompiled, as bench startup runs it; or DLL), from
                          a fresh data folder (only the privacy consent stored; --data-dir keeps one instead), as a
                          player would: Play on the menu, each item pressed, dragged to its place and let go through
                          the X server's pointer, Next on each win screen; prints the resident memory at the menu,
                          each level's longest frame from the press that starts it until its box is in, the peak
                          resident memory over the levels, the managed heap at the menu and at the end, and last
                          "session: rss-ratio=R level-start-ms=M" (R: the peak over the levels ÷ the memory at the
                          menu; M: the longest level-start frame). Ads are off (--ads off): the session measures
                          the game, not the test ads. --probe-lines also prints the game's own "session-probe:"
                          lines, whose fields break each figure down (memory by kind, textures by use, each
                          start frame's parts).
        """;

    public const string ProbePrefix = "session-probe:";

    public static int Run(Args args, TextWriter output)
    {
        var levels = args.Range("--levels") ?? (1, 20);
        var desktop = args.Option("--desktop");
        var keep = args.Option("--data-dir");
        var probeLines = args.Flag("--probe-lines");
        args.RejectUnknown();
        // Checked before the publish below, so a missing display is reported without first waiting
        // for a build.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new ToolException("no display: DISPLAY is not set (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
        // The game as the release packages carry it (precompiled), as bench startup measures it.
        var dll = desktop != null ? Path.GetFullPath(desktop) : StartupBenchCommand.PublishDesktop(output);
        if (!File.Exists(dll)) throw new ToolException($"no game at {dll}");
        // Stays null when --data-dir is given, so the cleanup at the end deletes only a temporary
        // folder and leaves the caller's in place.
        var work = keep == null ? Directory.CreateTempSubdirectory("snugpack-session-") : null;
        try
        {
            var dataDir = keep != null ? Directory.CreateDirectory(keep).FullName : Directory.CreateDirectory(Path.Combine(work!.FullName, "data")).FullName;
            var store = Path.Combine(dataDir, "store.json");
            // An existing store.json in a kept folder is left as it is, with whatever level it
            // holds. Otherwise the current level is set to the first one asked for: --levels 5-8
            // stores 5. The three dollar signs make only triple braces interpolate, so the single
            // braces are plain JSON.
            if (keep == null || !File.Exists(store))
                File.WriteAllText(store, $$$"""{"ints": {"{{{Pocketplay.Loader.PrivacyAcceptedKey}}}": 1, "{{{LevelChange.CurrentLevelKey}}}": {{{levels.First}}}}, "strings": {}}""");
            output.WriteLine($"bench session: levels {levels.First}-{levels.Last} of {dll} in {dataDir}; machine load {Load()}");
            // The limit is five minutes plus one per level, both ends counted: levels 1-20 get 25
            // minutes.
            var lines = RunGame(dll, ["--data-dir", dataDir, "--skip-logo", "--ads", "off", "--session-probe", $"{levels.First}-{levels.Last}"],
                TimeSpan.FromMinutes(5 + (levels.Last - levels.First + 1)), output);
            // Printed before Summarise runs, so the raw lines are still shown when it throws.
            if (probeLines)
                foreach (var line in lines.Where(l => l.StartsWith(ProbePrefix, StringComparison.Ordinal))) output.WriteLine(line);
            var result = Summarise(lines);
            foreach (var line in result.Report) output.WriteLine(line);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"machine load after: {Load()}"));
            output.WriteLine(result.Last);
            return 0;
        }
        finally
        {
            // A failed delete is swallowed so that it can't replace the result or an exception
            // already on its way out.
            try { work?.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Last is kept apart from Report so that Run can write the machine load between them and still
    /// end on the ratio line.
    /// </summary>
    public sealed record Summary(IReadOnlyList<string> Report, string Last);

    /// <summary>The report and last line from the game's probe lines; a failed or cut-short session is an error.</summary>
    public static Summary Summarise(IReadOnlyList<string> lines)
    {
        // Splits on spaces, then at the first equals sign, and drops words without one:
        // "session-probe: menu rss=100 heap=40" gives rss and heap only. Values therefore can't
        // hold spaces, and a key repeated in one line makes ToDictionary throw.
        static Dictionary<string, string> Fields(string line) => line[ProbePrefix.Length..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => f.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        // For figures the report can't do without: a missing field and an unreadable one both end
        // the bench. The invariant culture reads "12.5" alike under any locale.
        static double Number(Dictionary<string, string> f, string key) =>
            f.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x
            : throw new ToolException($"the session's line has no {key}");
        var probe = lines.Where(l => l.StartsWith(ProbePrefix, StringComparison.Ordinal)).ToList();
        // Tested before the menu and end lines, so a failed session reports the game's own reason
        // and not just a missing line.
        if (probe.FirstOrDefault(l => l.Contains(" failed:", StringComparison.Ordinal)) is { } failed) throw new ToolException("the session failed: " + failed[ProbePrefix.Length..].Trim());
        var menuLine = probe.FirstOrDefault(l => l.StartsWith(ProbePrefix + " menu ", StringComparison.Ordinal)) ?? throw new ToolException("the session never reached the menu");
        var endLine = probe.FirstOrDefault(l => l.StartsWith(ProbePrefix + " end ", StringComparison.Ordinal)) ?? throw new ToolException("the session did not finish its levels");
        var menu = Fields(menuLine);
        var end = Fields(endLine);
        // The leading space keeps out keys that merely end in "level", and guarantees the "level"
        // entry that the report loop indexes directly.
        var levels = probe.Where(l => l.Contains(" level=", StringComparison.Ordinal)).Select(Fields).ToList();
        if (levels.Count == 0) throw new ToolException("the session played no level");
        var menuRss = Number(menu, "rss");
        var peak = Number(end, "peak-rss");
        var report = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"at the menu: rss {menuRss / 1048576:0.0} MiB, managed heap {Number(menu, "heap") / 1048576:0.0} MiB"),
        };
        if (Where(menu) is { } menuWhere) report.Add("  at the menu: " + menuWhere);
        foreach (var l in levels)
            report.Add(string.Create(CultureInfo.InvariantCulture,
                $"level {l["level"]}: longest start frame {Number(l, "start-ms"):0.0} ms{Parts(l)}, rss {Number(l, "rss") / 1048576:0.0} MiB, peak so far {Number(l, "peak-rss") / 1048576:0.0} MiB"));
        report.Add(string.Create(CultureInfo.InvariantCulture,
            $"after {levels.Count} levels: peak rss {peak / 1048576:0.0} MiB, rss {Number(end, "rss") / 1048576:0.0} MiB, managed heap {Number(end, "heap") / 1048576:0.0} MiB"));
        if (Where(end) is { } endWhere) report.Add("  at the end: " + endWhere);
        // Max throws on an empty sequence of doubles; the count check above rules that out.
        var longest = levels.Max(l => Number(l, "start-ms"));
        // With 200 MiB at the menu, a 300 MiB peak and start frames of 8.2 and 20.06 ms, this
        // gives rss-ratio=1.50 level-start-ms=20.1.
        return new Summary(report, string.Create(CultureInfo.InvariantCulture, $"session: rss-ratio={peak / menuRss:0.00} level-start-ms={longest:0.0}"));
    }

    // What the longest start frame spent its time on, where the probe said.
    private static string Parts(Dictionary<string, string> f) =>
        f.TryGetValue("start-step-ms", out var step) && f.TryGetValue("start-draw-ms", out var draw)
            ? $" (step {step} ms, draw {draw} ms, {(f.TryGetValue("start-uploads", out var n) ? n : "?")} uploads in {(f.TryGetValue("start-upload-ms", out var u) ? u : "?")} ms)"
            : "";

    // The probe's breakdown of the resident memory, where it gave one.
    private static string? Where(Dictionary<string, string> f)
    {
        // Unlike Number, a missing, non-integer or negative value becomes "?", so one absent
        // figure doesn't lose the breakdown. 1572864 gives "1.5 MiB".
        static string MiB(Dictionary<string, string> f, string key) =>
            f.TryGetValue(key, out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b >= 0
                ? string.Create(CultureInfo.InvariantCulture, $"{b / 1048576.0:0.0} MiB") : "?";
        // This one field decides whether there is a breakdown at all; on null, Summarise leaves
        // the line out.
        if (!f.ContainsKey("rss-anon")) return null;
        return $"anonymous {MiB(f, "rss-anon")}, file-backed {MiB(f, "rss-file")}, C heap in use {MiB(f, "malloc-used")} "
            + $"(free in it {MiB(f, "malloc-free")}, mapped apart {MiB(f, "malloc-mmap")}), textures {MiB(f, "texture-bytes")} "
            + $"(drawn in the last second {MiB(f, "textures-drawn")}, drawn before {MiB(f, "textures-stale")}, ahead {MiB(f, "textures-ahead")}), "
            + $"SkiaSharp objects alive {(f.TryGetValue("skia", out var n) ? n : "?")}";
    }

    private static List<string> RunGame(string dll, IReadOnlyList<string> arguments, TimeSpan limit, TextWriter output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var lines = new List<string>();
        using var p = Process.Start(info) ?? throw new ToolException("could not start dotnet");
        // The two handlers can run at the same time on pool threads, hence the lock on the shared
        // list. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // Both streams are drained while the game runs; a full pipe would otherwise block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new ToolException($"the session took longer than {limit.TotalMinutes:0} minutes");
        }
        // The timed wait can return before the last output has been handled. This overload also
        // waits for both streams to end, without which the end line could be missed.
        p.WaitForExit();
        lock (lines)
        {
            // Only prints the game's last lines as a clue; the error itself comes from Summarise,
            // which can tell how far the session got.
            if (!lines.Any(l => l.StartsWith(ProbePrefix + " end ", StringComparison.Ordinal)))
                output.WriteLine($"the game exited {p.ExitCode}; its last lines:\n  " + string.Join("\n  ", lines.TakeLast(12)));
            return lines.ToList();
        }
    }

    private static string Load()
    {
        // The first field of /proc/loadavg is the 1-minute average. A system without that file
        // raises an IOException and reports "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0] + $" (1-minute average) on {Environment.ProcessorCount} cores"; }
        catch (IOException) { return "unknown"; }
    }
}
