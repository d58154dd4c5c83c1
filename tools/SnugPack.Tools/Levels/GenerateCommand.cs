/*
 * Designs a range of levels, or finds new start places for existing ones, and writes one JSON file
 * per level. Run handles the levels in parallel, noting each one's report or failure under its
 * number. Unless restarting, KeepFinalesHardest then reads the written files back and remakes
 * levels that came out as hard as their theme's last one, so it can only run once the first pass
 * is complete. Lines are printed in level order at the end, and the exit code is 1 if any level
 * failed.
 */
using System.Collections.Concurrent;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>levels generate: designs levels from the difficulty plan with <see cref="LevelGenerator"/> and writes their files.</summary>
internal static class GenerateCommand
{
    public const string Usage = """
          levels generate --levels A-B [--seed N] [--restart] [--out DIR]
                          design levels A-B from the difficulty plan (items from the theme's set, packed into its
                          container as tight as the plan asks, start places above it) and write their files
                          (default: src/SnugPack.Game/content/levels); --restart keeps the levels as they are and
                          only finds new start places; run levels validate afterwards
        """;

    public static int Run(Args args, TextWriter output)
    {
        var range = args.Range("--levels") ?? throw new UsageException("levels generate needs --levels A-B");
        var seed = args.Int("--seed", 1, 0, 1_000_000);
        var restart = args.Flag("--restart");
        var content = RepoPaths.GameContent();
        var outDir = args.Option("--out") ?? Path.Combine(content, LevelFile.Folder);
        args.RejectUnknown();

        var log = new Log { WriteToConsole = false };
        ToolPaths.OutputFolder(outDir);
        var catalogue = ToolPaths.Catalogue(content, log);
        if (catalogue.Items.Count == 0) throw new ToolException($"no item catalogue in {content}");
        var themes = ThemeTable.Load(content, log);
        var generator = new LevelGenerator(catalogue, themes);
        // An entry is added only after the level's file is written, so the second pass takes a key
        // here as proof that there is a file to measure.
        var reports = new ConcurrentDictionary<int, string>();
        var failures = new ConcurrentDictionary<int, string>();
        // The upper bound is exclusive, hence the + 1. Bodies share the generator, whose fields
        // are read-only, and each writes only its own level's file and keys. A ToolException fails
        // just that level; other exceptions end the run.
        Parallel.For(range.First, range.Last + 1, n =>
        {
            try
            {
                LevelData level;
                string report;
                if (restart)
                {
                    // Reads from the game content even when --out names another folder, so the
                    // levels there are the source and outDir only receives the result.
                    var load = LevelFile.Load(content, n, catalogue, themes);
                    if (!load.Ok) throw new ToolException($"level {n} does not load: {string.Join("; ", load.Problems)}");
                    level = generator.Restart(load.Data!, seed);
                    report = "new start places";
                }
                else level = generator.Generate(LevelGenerator.PlanFor(n, themes), seed, out report);
                File.WriteAllText(Path.Combine(outDir, LevelFile.FileName(n)), LevelJson.Write(level));
                reports[n] = report;
            }
            catch (ToolException e) { failures[n] = e.Message; }
        });
        if (!restart) KeepFinalesHardest(range, generator, themes, seed, outDir, catalogue, reports, failures);
        // Failures are looked up first because a level whose remake failed is in both
        // dictionaries; its file from the first pass stays on disk.
        for (int n = range.First; n <= range.Last; n++)
            output.WriteLine(failures.TryGetValue(n, out var why) ? $"level {n}: {why}" : $"level {n}: {reports[n]}");
        return failures.IsEmpty ? 0 : 1;
    }

    /// <summary>
    /// A theme's last level is its hardest: every level of the range that came out as hard as its theme's last level
    /// (when that was made too) is made again, kept above the last level's greedy win rate.
    /// </summary>
    private static void KeepFinalesHardest((int First, int Last) range, LevelGenerator generator, ThemeTable themes, int seed, string outDir, ItemCatalogue catalogue,
        ConcurrentDictionary<int, string> reports, ConcurrentDictionary<int, string> failures)
    {
        PuzzleMeasure? Measure(int n)
        {
            var problems = new List<string>();
            var data = LevelFile.Parse(File.ReadAllText(Path.Combine(outDir, LevelFile.FileName(n))), n, catalogue, problems, themes);
            return data != null && problems.Count == 0 ? PuzzleMeasure.Of(data, catalogue) : null;
        }
        var again = new List<(int Level, float Floor)>();
        // A theme is checked only if its last level lies in the range and was written in this run;
        // otherwise there is nothing to compare with.
        foreach (var theme in themes.All.Where(t => t.LastLevel >= range.First && t.LastLevel <= range.Last && reports.ContainsKey(t.LastLevel)))
        {
            if (Measure(theme.LastLevel) is not { } finale) continue;
            // The floor sits half a point above the finale's greedy win rate: a finale at 0.030
            // gives 0.035, and Generate drops designs at or below that.
            for (int n = Math.Max(range.First, theme.FirstLevel); n < theme.LastLevel; n++)
                if (reports.ContainsKey(n) && Measure(n) is { } m && m.Hardness >= finale.Hardness) again.Add((n, finale.GreedyWin + 0.005f));
        }
        Parallel.ForEach(again, redo =>
        {
            try
            {
                // The same seed yields the same designs as before; only the floor changes which
                // are kept. If none passes, Generate throws and the level counts as failed.
                var level = generator.Generate(LevelGenerator.PlanFor(redo.Level, themes) with { Floor = redo.Floor }, seed, out var report);
                File.WriteAllText(Path.Combine(outDir, LevelFile.FileName(redo.Level)), LevelJson.Write(level));
                reports[redo.Level] = report + " (made again: easier than its theme's last level)";
            }
            catch (ToolException e) { failures[redo.Level] = e.Message; }
        });
    }
}
