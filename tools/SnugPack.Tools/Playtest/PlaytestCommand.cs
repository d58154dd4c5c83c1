/*
 * Plays a range of levels through a headless Playthrough and reports the frames each one took. Run
 * hands over to PlayersCommand when --players is given; otherwise it reads the options, checks the
 * folders, and then drives one Playthrough in a fixed order: Start once, then WinLevel and
 * Continue for each level. The game's own level number is compared with the loop's before each
 * level, so the two cannot drift apart unnoticed. A PlaytestException ends the run with exit code
 * 1, while bad option values surface as a UsageException to the caller.
 */
using System.Diagnostics;

namespace SnugPack.Tools;

/// <summary>playtest: plays levels through the real UI headless and reports the frames each took.</summary>
internal static class PlaytestCommand
{
    public const string Usage = """
          playtest [--levels A-B] [--data-dir DIR] [--budget FRAMES] [--art] [--ads on|off] [--input pointer|keyboard]
                          start the game scene headless and play it through its UI and pointer input: Levels, the
                          theme and the first level's tile on its page (Play when it is locked), then on each level
                          its helps (level 3: three free hints; level 4: the free trash; above: a hint on odd
                          levels, the trash on even ones, each for a rewarded video of the test ads with --ads on,
                          free after the longer cooldown with --ads off), each remaining item pressed, dragged to
                          its hint place and released, the win, Next (closing any interstitial); prints "level N won
                          in F frames" with what the helps did, and exits non-zero when a level is not won within
                          the budget (default 1800 frames of 1/60 s, not counting the waits for cooldowns and
                          videos); the game log goes to log.txt in the data directory (default: a new temporary
                          folder). --art decodes the art pack; --ads defaults to off. --input keyboard plays by
                          the game's key bindings alone, no pointer event: Tab to each control and Enter, Tab to
                          each item, Enter, the arrows (Shift for the fine step) and Enter, H for the hint, T for
                          the trash.
        """;

    public static int Run(Args args, TextWriter output)
    {
        // Must come before the other options are read: PlayersCommand parses the same Args by its
        // own rules, for instance with ads on by default where this command has them off.
        if (args.Option("--players") != null) return PlayersCommand.Run(args, output);
        var range = args.Range("--levels");
        var dataDir = args.Option("--data-dir") ?? Path.Combine(Path.GetTempPath(), "snugpack-playtest-" + Guid.NewGuid().ToString("N")[..8]);
        // Counted in frames of 1/60 s, so the default 1800 is 30 s of game time; accepted values
        // run from 60 to 1,000,000.
        var budget = args.Int("--budget", 1800, 60, 1_000_000);
        var art = args.Flag("--art");
        var ads = args.Option("--ads") switch
        {
            null or "off" => false,
            "on" => true,
            var v => throw new UsageException($"--ads wants on or off, got \"{v}\""),
        };
        var keys = args.Option("--input") switch
        {
            null or "pointer" => false,
            "keyboard" => true,
            var v => throw new UsageException($"--input wants pointer or keyboard, got \"{v}\""),
        };
        var content = args.Option("--content") ?? RepoPaths.BuiltContent();
        // Stays after the last option read, so that each option this command knows has been asked
        // for by then.
        args.RejectUnknown();
        ToolPaths.OutputFolder(dataDir, "data folder");
        ToolPaths.Catalogue(content, new SnugPack.Engine.Log { WriteToConsole = false });

        using var play = new Playthrough(content, dataDir, output, art ? new SkiaImageDecoder() : null, ads) { LevelBudget = budget, ByKeys = keys };
        var count = play.Content.Levels.Count;
        var (first, last) = range ?? (1, count);
        // Tested before the range, so an empty catalogue gives this message and exit code 1 even
        // when --levels was given; without --levels the range would be 1-0.
        if (count == 0) { output.WriteLine("no levels to play"); return 1; }
        if (last > count) throw new UsageException($"--levels {first}-{last}: there are {count} levels");
        output.WriteLine($"playtest: levels {first}-{last}, ads {(ads ? "on" : "off")}, input {(keys ? "keyboard" : "pointer")}; data in {dataDir}");

        var clock = Stopwatch.StartNew();
        // Declared outside the try so that the catch can name the level that was being played.
        int level = first;
        try
        {
            play.Start(first);
            output.WriteLine(play.StartNote);
            for (; level <= last; level++)
            {
                if (play.Flow.currentLevel != level) throw new PlaytestException($"level {play.Flow.currentLevel} started where level {level} was expected");
                var frames = play.WinLevel();
                output.WriteLine($"level {level} won in {frames} frames");
                foreach (var note in play.Notes) output.WriteLine("  " + note);
                // A range that stops short of the last level ends here without starting another
                // one. With 10 levels, 2-4 breaks after level 4, while 9-10 still calls Continue
                // after level 10, where the coming soon notice can be reported.
                if (level == last && last < count) { play.FinishWin(); break; }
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
        // Reached only when no level failed, so the count follows from the range: 3-5 gives 3. The
        // seconds are real time, unlike the frame counts above.
        output.WriteLine($"playtest: {last - first + 1} levels won in {clock.Elapsed.TotalSeconds:0.0} s; {play.VideosWatched} rewarded videos watched, {play.Interstitials} interstitials closed{(keys ? $"; {play.KeysPressed} key presses" : "")}; log: {Path.Combine(dataDir, "log.txt")}");
        return 0;
    }
}
