/*
 * Checks a range of levels and reports on them, with exit code 0 only when nothing fails. Run
 * validates and measures the levels in parallel, each into its own slot of an array, then reads
 * the slots in level order so that the output does not depend on thread timing. Levels that loaded
 * feed the curve, the theme checks and the difficulty goals, even when their own check failed. The
 * Validate methods also give the verdict on a single level, where an empty list means valid.
 */
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>levels validate: loads each level and checks it with <see cref="LevelValidator"/>; one line per failing level.</summary>
internal static class ValidateCommand
{
    public const string Usage = """
          levels validate [--levels A-B] [--content DIR]
                          check that every level loads, is won by placing each item at its hint place at 9:21,
                          9:16 and 3:4, and starts with its items on screen, apart and clear of the containers and
                          buttons; print the difficulty curve (items, fill ratio, clearance, tilted items, area
                          span, and the win rates of random drops and of a greedy tidy packer over seeded random
                          item orders), each theme's ranges and goals, and last the summary line
                          "difficulty: late-greedy=A finale-greedy=B concave=C span=D"; exit 0 only when all pass
        """;

    public static int Run(Args args, TextWriter output)
    {
        var range = args.Range("--levels");
        var content = args.Option("--content") ?? RepoPaths.BuiltContent();
        args.RejectUnknown();

        var log = new Log { WriteToConsole = false };
        var catalogue = ToolPaths.Catalogue(content, log);
        var themes = ThemeTable.Load(content, log);
        // Whatever loading the catalogue and themes logged comes first, as the log itself does not
        // write to the console.
        foreach (var line in log.Lines) output.WriteLine(line.Text);
        var count = LevelFile.CountLevels(content);
        // The range is not cut to the levels that exist: 1-5 with three files reports levels 4 and
        // 5 as failed.
        var (first, last) = range ?? (1, count);
        if (count == 0) { output.WriteLine($"no level files in {Path.Combine(content, LevelFile.Folder)}"); return 1; }

        // Slot n - first belongs to level n: in a range starting at 11, level 13 is in slot 2.
        var results = new (List<string> Reasons, LevelData? Data, PuzzleMeasure? Puzzle)[last - first + 1];
        // The upper bound is exclusive, hence last + 1, and the call returns once every level is
        // done. Each thread writes only its own slot, so no lock is needed. The catalogue and
        // themes are shared by the threads, so code called from here must not change them.
        Parallel.For(first, last + 1, n =>
        {
            var reasons = Validate(content, n, catalogue, themes, out var data);
            // There is a puzzle measure exactly when the level loaded, which is what lets the loop
            // below read puzzle!.Value after testing data alone.
            results[n - first] = (reasons, data, data == null ? null : PuzzleMeasure.Of(data, catalogue));
        });
        int failed = 0;
        var measures = new List<(LevelMeasure Level, PuzzleMeasure Puzzle)>();
        var loaded = new List<LevelData>();
        var lines = new List<string>();
        for (int n = first; n <= last; n++)
        {
            var (reasons, data, puzzle) = results[n - first];
            if (data != null)
            {
                loaded.Add(data);
                measures.Add((LevelMeasure.Of(data, catalogue), puzzle!.Value));
            }
            // Reached by loaded levels too, so a level can have a row in the curve and a failure
            // line.
            if (reasons.Count == 0) continue;
            failed++;
            // Shows the first reason and counts the rest: three reasons end in "(and 2 more)".
            lines.Add($"level {n}: {reasons[0]}{(reasons.Count > 1 ? $" (and {reasons.Count - 1} more)" : "")}");
        }
        WriteCurve(output, measures, themes);
        var puzzles = measures.Select(m => m.Puzzle).ToList();
        // Theme and goal problems belong to no single level. They are left out of the failed count
        // but still lead to exit code 1.
        var themeProblems = ThemeProblems(loaded, themes).Concat(DifficultyGoals.Problems(puzzles, themes)).ToList();
        foreach (var line in lines.Concat(themeProblems)) output.WriteLine(line);
        output.WriteLine(failed == 0 && themeProblems.Count == 0 ? $"levels {first}-{last}: all {last - first + 1} valid" : $"levels {first}-{last}: {failed} of {last - first + 1} failed");
        output.WriteLine(DifficultyGoals.Summary(puzzles, catalogue, themes));
        // An empty catalogue fails the run even when no problem was listed.
        return failed == 0 && themeProblems.Count == 0 && catalogue.Items.Count > 0 ? 0 : 1;
    }

    /// <summary>The difficulty curve: one row per level, then each theme's ranges.</summary>
    private static void WriteCurve(TextWriter output, List<(LevelMeasure Level, PuzzleMeasure Puzzle)> rows, ThemeTable themes)
    {
        if (rows.Count == 0) return;
        output.WriteLine("    #  theme      items  fill  clearance  tilted (angles)  span  random%  greedy%  placed%  forgotten-fits%");
        foreach (var (m, p) in rows)
            output.WriteLine(FormattableString.Invariant(
                $"{m.Level,5}  {themes.Of(m.Level)?.Title ?? "-",-9}  {m.Items,5}  {m.Fill,4:0.00}  {m.Clearance,9:0.000}  {m.Tilted,6} ({m.Angles}){"",5}  {p.AreaSpan,4:0.0}  {p.RandomWin * 100,7:0.0}  {p.GreedyWin * 100,7:0.0}  {p.GreedyPlaced * 100,7:0}  {(float.IsNaN(p.ForgottenFits) ? "-" : (p.ForgottenFits * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture)),15}"));
        // Rows arrive in level order, so t[0] and t[^1] are a theme's first and last loaded
        // levels: the arrows below run from one to the other, while the ranges cover all between.
        var measures = rows.Select(r => r.Level).ToList();
        foreach (var g in measures.GroupBy(m => themes.Of(m.Level)?.Number ?? 0))
        {
            var t = g.ToList();
            output.WriteLine(FormattableString.Invariant(
                $"theme {g.Key} ({t[0].Level}-{t[^1].Level}): items {t[0].Items}→{t[^1].Items} (range {t.Min(m => m.Items)}-{t.Max(m => m.Items)}), fill {t[0].Fill:0.00}→{t[^1].Fill:0.00} (range {t.Min(m => m.Fill):0.00}-{t.Max(m => m.Fill):0.00}), clearance {t.Max(m => m.Clearance):0.000} widest, {t.Min(m => m.Clearance):0.000} narrowest, tilted {t[0].Tilted}→{t[^1].Tilted}"));
        }
        foreach (var line in DifficultyGoals.ThemeLines(rows.Select(r => r.Puzzle).ToList(), themes)) output.WriteLine(line);
    }

    /// <summary>Every theme whose levels are all in the range uses each special mechanic at least once.</summary>
    public static List<string> ThemeProblems(IReadOnlyList<LevelData> levels, ThemeTable? themes = null)
    {
        var problems = new List<string>();
        foreach (var theme in (themes ?? ThemeTable.Shipped).All)
        {
            var own = levels.Where(l => l.Level >= theme.FirstLevel && l.Level <= theme.LastLevel).ToList();
            // A theme is judged only when all its levels are loaded: with nine out of ten, the
            // missing one might hold the mechanic.
            if (own.Count < theme.LevelCount) continue;
            if (!own.Any(l => l.PrePackedItem)) problems.Add($"theme {theme.Number} ({theme.Title}): no level with a pre-packed item");
            if (!own.Any(l => l.Containers.Count > 1)) problems.Add($"theme {theme.Number} ({theme.Title}): no level with a second box");
            if (!own.Any(l => l.ThereIsOneMore != null)) problems.Add($"theme {theme.Number} ({theme.Title}): no level with a forgotten item");
        }
        return problems;
    }

    /// <summary>
    /// Loads the theme table again on each call, so a loop over many levels should load it once and
    /// use the overload below.
    /// </summary>
    public static List<string> Validate(string content, int level, ItemCatalogue catalogue) =>
        Validate(content, level, catalogue, ThemeTable.Load(content, new Log { WriteToConsole = false }), out _);

    /// <summary>
    /// Stops at the first stage that fails: the file's existence, then loading, then the
    /// validator's check. data is set once loading succeeds, even if the check then finds problems,
    /// and is null otherwise.
    /// </summary>
    public static List<string> Validate(string content, int level, ItemCatalogue catalogue, ThemeTable themes, out LevelData? data)
    {
        data = null;
        if (level > LevelFile.CountLevels(content)) return [$"{LevelFile.FileName(level)} does not exist"];
        var load = LevelFile.Load(content, level, catalogue, themes);
        if (!load.Ok) return load.Problems.ToList();
        data = load.Data!;
        return LevelValidator.Check(data, catalogue, themes);
    }
}
