using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>levels validate: loads each level and checks it with <see cref="LevelValidator"/>; one line per failing level.</summary>
internal static class ValidateCommand
{
    public const string Usage = """
          levels validate [--levels A-B] [--content DIR]
                          check that every level loads, is won by placing each item at its hint place, and starts
                          with its items on screen and apart; exit 0 only when all pass
        """;

    public static int Run(Args args, TextWriter output)
    {
        var range = args.Range("--levels");
        var content = args.Option("--content") ?? RepoPaths.BuiltContent();
        args.RejectUnknown();

        var log = new Log { WriteToConsole = false };
        var catalogue = ItemCatalogue.Load(content, log);
        foreach (var line in log.Lines) output.WriteLine(line.Text);
        var count = LevelFile.CountLevels(content);
        var (first, last) = range ?? (1, count);
        if (count == 0) { output.WriteLine($"no level files in {Path.Combine(content, LevelFile.Folder)}"); return 1; }

        int failed = 0;
        for (int n = first; n <= last; n++)
        {
            var reasons = Validate(content, n, catalogue);
            if (reasons.Count == 0) continue;
            failed++;
            output.WriteLine($"level {n}: {reasons[0]}{(reasons.Count > 1 ? $" (and {reasons.Count - 1} more)" : "")}");
        }
        output.WriteLine(failed == 0 ? $"levels {first}-{last}: all {last - first + 1} valid" : $"levels {first}-{last}: {failed} of {last - first + 1} failed");
        return failed == 0 && catalogue.Items.Count > 0 ? 0 : 1;
    }

    public static List<string> Validate(string content, int level, ItemCatalogue catalogue)
    {
        if (level > LevelFile.CountLevels(content)) return [$"{LevelFile.FileName(level)} does not exist"];
        var load = LevelFile.Load(content, level, catalogue);
        if (!load.Ok) return load.Problems.ToList();
        return LevelValidator.Check(load.Data!, catalogue);
    }
}
