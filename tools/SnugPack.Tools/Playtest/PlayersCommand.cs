using System.Diagnostics;
using System.Globalization;

namespace SnugPack.Tools;

/// <summary>playtest --players N: the levels played by N simulated, imperfect players, each in its own data directory.</summary>
internal static class PlayersCommand
{
    public const string Usage = """
          playtest --players N --seed S [--jobs J] [--levels A-B] [--data-dir DIR] [--ads on|off] [--give-up SECONDS] [--art]
                          the levels played by N simulated players through the same UI: a skill drawn per player sets
                          how often it plans (biggest pieces first, each to the lowest spot where it lies snug, into
                          notches) and how often it drops by eye on places it picks inside the containers, how many
                          places it weighs and how steady its hand is; it retries wrong drops, takes a hint or the trash when stuck and
                          they are on offer, and leaves by Home after its time limit (drawn per player, at most
                          --give-up seconds when given), after which it plays no further level; each player has its
                          own folder DIR/player-NN with its log and analytics.jsonl; game time, never real time; the
                          same seed plays the same game; --ads defaults to on (the ads most players see); --jobs
                          plays them in J processes at once (the output stays in player order)
        """;

    public const int MaxPlayers = 1000;

    public static int Run(Args args, TextWriter output)
    {
        var players = args.Int("--players", 1, 1, MaxPlayers);
        var seed = args.Int("--seed", 1, 0, int.MaxValue);
        var range = args.Range("--levels");
        var dataDir = args.Option("--data-dir") ?? Path.Combine(Path.GetTempPath(), "snugpack-players-" + Guid.NewGuid().ToString("N")[..8]);
        var giveUp = args.Int("--give-up", 0, 10, 100_000);
        var art = args.Flag("--art");
        var ads = args.Option("--ads") switch
        {
            "off" => false,
            null or "on" => true,
            var v => throw new UsageException($"--ads wants on or off, got \"{v}\""),
        };
        var content = args.Option("--content") ?? RepoPaths.BuiltContent();
        var jobs = args.Int("--jobs", 1, 1, 64);
        // The players a job process plays: its share of the run, numbered as in the whole run.
        var firstPlayer = args.Int("--first-player", 0, 0, MaxPlayers - 1);
        args.RejectUnknown();
        ToolPaths.OutputFolder(dataDir, "data folder");
        ToolPaths.Catalogue(content, new SnugPack.Engine.Log { WriteToConsole = false });

        output.WriteLine($"playtest: {players} simulated players, seed {seed}, ads {(ads ? "on" : "off")}; data in {dataDir}");
        var clock = Stopwatch.StartNew();
        if (jobs > 1 && players > 1) return RunJobs(players, jobs, seed, range, dataDir, giveUp, art, ads, content, output, clock);
        int won = 0, left = 0;
        for (int p = firstPlayer; p < firstPlayer + players; p++)
        {
            var player = SimulatedPlayer.Draw(seed, p);
            if (giveUp > 0 && player.GiveUpSeconds > giveUp) player = player with { GiveUpSeconds = giveUp };
            var dir = Path.Combine(dataDir, string.Create(CultureInfo.InvariantCulture, $"player-{p + 1:00}"));
            output.WriteLine(player.ToString());
            using var play = new Playthrough(content, dir, output, art ? new SkiaImageDecoder() : null, ads, player.Seed, gameClock: true, abSeed: player.AbSeed);
            var count = play.Content.Levels.Count;
            var (first, last) = range ?? (1, count);
            if (count == 0) { output.WriteLine("no levels to play"); return 1; }
            if (last > count) throw new UsageException($"--levels {first}-{last}: there are {count} levels");
            var rng = new Random(player.Seed);
            int level = first;
            try
            {
                play.Start(first);
                for (; level <= last; level++)
                {
                    if (play.Flow.currentLevel != level) throw new PlaytestException($"level {play.Flow.currentLevel} started where level {level} was expected");
                    var o = play.PlayAs(player, rng);
                    var helps = $"{o.Tries} tries, {o.Hints} hints, {o.Trash} trash";
                    if (!o.Won)
                    {
                        output.WriteLine(FormattableString.Invariant($"  level {level} given up after {o.Seconds:0} s ({helps}); player {p + 1} stops"));
                        left++;
                        break;
                    }
                    won++;
                    output.WriteLine(FormattableString.Invariant($"  level {level} won in {o.Seconds:0} s ({helps})"));
                    if (level == last) break;
                    play.Continue(out _);
                }
            }
            catch (PlaytestException e)
            {
                output.WriteLine($"player {p + 1}, level {level}: the game did not go on: {e.Message}");
                output.WriteLine($"log: {Path.Combine(dir, "log.txt")}");
                return 1;
            }
        }
        output.WriteLine(FormattableString.Invariant($"playtest: {players} players won {won} levels and gave up {left} in {clock.Elapsed.TotalSeconds:0.0} s; analytics in {dataDir}/player-NN/analytics.jsonl"));
        return 0;
    }

    /// <summary>
    /// Plays the players in <paramref name="jobs"/> processes of this tool, each a contiguous share, and prints their
    /// lines in player order. Processes, not threads: every player is a whole game with its own engine and files.
    /// </summary>
    private static int RunJobs(int players, int jobs, int seed, (int First, int Last)? range, string dataDir, int giveUp, bool art, bool ads,
        string content, TextWriter output, Stopwatch clock)
    {
        var share = (players + jobs - 1) / jobs;
        var runs = new List<(Process Process, Task<string> Out, Task<string> Err)>();
        for (int first = 0; first < players; first += share)
        {
            var count = Math.Min(share, players - first);
            var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Run as "dotnet Tools.dll" or as the apphost: the same program either way.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet") info.ArgumentList.Add(typeof(PlayersCommand).Assembly.Location);
            foreach (var a in new[] { "playtest", "--players", count.ToString(CultureInfo.InvariantCulture), "--first-player", first.ToString(CultureInfo.InvariantCulture),
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir, "--ads", ads ? "on" : "off", "--content", content })
                info.ArgumentList.Add(a);
            if (range is { } r) { info.ArgumentList.Add("--levels"); info.ArgumentList.Add($"{r.First}-{r.Last}"); }
            if (giveUp > 0) { info.ArgumentList.Add("--give-up"); info.ArgumentList.Add(giveUp.ToString(CultureInfo.InvariantCulture)); }
            if (art) info.ArgumentList.Add("--art");
            var process = Process.Start(info) ?? throw new ToolException("cannot start a playtest process");
            runs.Add((process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync()));
        }
        int won = 0, left = 0, failed = 0;
        foreach (var (process, outTask, errTask) in runs)
        {
            process.WaitForExit();
            var lines = outTask.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Each job's own first and last lines (its start and totals) give way to the run's.
            foreach (var line in lines.Where(l => !l.StartsWith("playtest: ", StringComparison.Ordinal)))
            {
                output.WriteLine(line);
                if (line.Contains(" won in ", StringComparison.Ordinal)) won++;
                if (line.Contains(" given up after ", StringComparison.Ordinal)) left++;
            }
            if (errTask.Result.Length > 0) output.Write(errTask.Result);
            if (process.ExitCode != 0) failed++;
            process.Dispose();
        }
        output.WriteLine(FormattableString.Invariant($"playtest: {players} players won {won} levels and gave up {left} in {clock.Elapsed.TotalSeconds:0.0} s ({runs.Count} jobs); analytics in {dataDir}/player-NN/analytics.jsonl"));
        return failed == 0 ? 0 : 1;
    }
}
