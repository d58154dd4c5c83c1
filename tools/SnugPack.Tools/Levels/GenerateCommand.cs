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
        var reports = new ConcurrentDictionary<int, string>();
        var failures = new ConcurrentDictionary<int, string>();
        Parallel.For(range.First, range.Last + 1, n =>
        {
            try
            {
                LevelData level;
                string report;
                if (restart)
                {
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
        for (int n = range.First; n <= range.Last; n++)
            output.WriteLine(failures.TryGetValue(n, out var why) ? $"level {n}: {why}" : $"level {n}: {reports[n]}");
        return failures.IsEmpty ? 0 : 1;
    }
}
