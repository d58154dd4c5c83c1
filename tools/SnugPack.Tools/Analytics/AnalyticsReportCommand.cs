/*
 * Turns players' analytics files into a folder holding charts and an index.html, then prints a
 * summary. Run checks the arguments before it touches the output folder, reads the files, merges
 * them into one LevelReport and gives that to both ReportCharts and ReportPage. The page comes
 * after the charts because it is built from the list they return. Wrong arguments end in a
 * UsageException.
 */
namespace SnugPack.Tools;

/// <summary>analytics report: charts and a page from analytics files, one file per player.</summary>
internal static class AnalyticsReportCommand
{
    public const string Usage = """
          analytics report FILES... --out DIR
                          read analytics.jsonl files (one per player) and write PNG charts (level funnel, median and
                          90th-percentile time per level, hints and trash per level, ad shows by place) and index.html
                          with the hardest levels and a table flagging levels whose time, help use or completion jumps
                          against their neighbours; malformed lines are counted and skipped
        """;

    public const int MaxFiles = 10_000;

    public static int Run(Args args, TextWriter output)
    {
        // The first two words are the command's own name, so "analytics report a.jsonl b.jsonl"
        // leaves two files.
        var files = args.Words.Skip(2).ToList();
        var outDir = args.Option("--out") ?? throw new UsageException("analytics report needs --out DIR");
        args.RejectUnknown();
        if (files.Count == 0) throw new UsageException("analytics report needs at least one analytics file");
        if (files.Count > MaxFiles) throw new UsageException($"analytics report takes at most {MaxFiles} files, got {files.Count}");

        ToolPaths.OutputFolder(outDir);
        // ToList matters: the results are walked again below for the malformed counts, and a lazy
        // query would read the files a second time.
        var read = files.Select(AnalyticsFile.Read).ToList();
        var report = LevelReport.Build(read);
        var charts = ReportCharts.Write(report, outDir);
        var page = Path.Combine(outDir, "index.html");
        File.WriteAllText(page, ReportPage.Build(report, charts));
        output.WriteLine($"analytics report: {report.Players} players, {report.Events} events, {report.Malformed} malformed lines skipped, {report.Levels.Count} levels");
        foreach (var f in read.Where(f => f.Malformed > 0)) output.WriteLine($"  {f.Path}: {f.Malformed} malformed lines skipped");
        foreach (var flag in report.Flags) output.WriteLine($"  level {flag.Level} stands out: {flag.Reason}");
        output.WriteLine("hardest: " + string.Join(", ", report.Hardest(5).Select(h => h.Level.Level)));
        output.WriteLine($"wrote {charts.Count} charts and {page}");
        return 0;
    }
}
