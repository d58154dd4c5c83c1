using System.Diagnostics;

namespace SnugPack.Tools;

/// <summary>playtest: plays levels through the real UI headless and reports the frames each took.</summary>
internal static class PlaytestCommand
{
    public const string Usage = """
          playtest [--levels A-B] [--data-dir DIR] [--budget FRAMES] [--art] [--ads]
                          start the game scene headless and play it through its UI and pointer input: Play, then
                          each item pressed, dragged to its hint place and released, the win, Next; prints
                          "level N won in F frames" and exits non-zero when a level is not won within the budget
                          (default 1800 frames of 1/60 s); the game log goes to log.txt in the data directory
                          (default: a new temporary folder). --art decodes the art pack, --ads keeps the test ads on.
        """;

    public static int Run(Args args, TextWriter output)
    {
        var range = args.Range("--levels");
        var dataDir = args.Option("--data-dir") ?? Path.Combine(Path.GetTempPath(), "snugpack-playtest-" + Guid.NewGuid().ToString("N")[..8]);
        var budget = args.Int("--budget", 1800, 60, 1_000_000);
        var art = args.Flag("--art");
        var ads = args.Flag("--ads");
        var content = args.Option("--content") ?? RepoPaths.BuiltContent();
        args.RejectUnknown();

        using var play = new Playthrough(content, dataDir, output, art ? new SkiaImageDecoder() : null, ads) { LevelBudget = budget };
        var count = play.Content.Levels.Count;
        var (first, last) = range ?? (1, count);
        if (count == 0) { output.WriteLine("no levels to play"); return 1; }
        if (last > count) throw new UsageException($"--levels {first}-{last}: there are {count} levels");
        output.WriteLine($"playtest: levels {first}-{last}; data in {dataDir}");

        var clock = Stopwatch.StartNew();
        int level = first;
        try
        {
            play.Start(first);
            for (; level <= last; level++)
            {
                if (play.Flow.currentLevel != level) throw new PlaytestException($"level {play.Flow.currentLevel} started where level {level} was expected");
                var frames = play.WinLevel();
                output.WriteLine($"level {level} won in {frames} frames");
                if (level == last && last < count) break;
                play.Continue(out var comingSoon);
                if (comingSoon) output.WriteLine($"coming soon shown after level {level}; level {play.Flow.currentLevel} started");
            }
        }
        catch (PlaytestException e)
        {
            output.WriteLine($"level {level}: not won: {e.Message}");
            output.WriteLine($"log: {Path.Combine(dataDir, "log.txt")}");
            return 1;
        }
        output.WriteLine($"playtest: {last - first + 1} levels won in {clock.Elapsed.TotalSeconds:0.0} s; log: {Path.Combine(dataDir, "log.txt")}");
        return 0;
    }
}
