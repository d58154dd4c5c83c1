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
                          same seed plays the same game, with or without --jobs; --ads defaults to on (the ads most
                          players see); --jobs plays them in J processes at once, each taking the next player when it
                          is free (the output stays in player order); the players share the pictures the game draws
                          in DIR/.pictures
        """;

    public const int MaxPlayers = 1000;

    /// <summary>The line a job process ends each player's lines with: "playtest: player N done" and its exit code.</summary>
    private const string DoneMark = "playtest: player ";

    /// <summary>The folder in the data folder where the players share the pictures the game draws, drawn once per run.</summary>
    public const string PictureFolder = ".pictures";

    private sealed record Plan(int Seed, (int First, int Last)? Range, string DataDir, int GiveUp, bool Art, bool Ads, string Content);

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
        // A job process of a run with --jobs: it plays the players whose numbers come on its standard input.
        var worker = args.Flag("--worker");
        args.RejectUnknown();
        ToolPaths.OutputFolder(dataDir, "data folder");
        ToolPaths.Catalogue(content, new SnugPack.Engine.Log { WriteToConsole = false });
        var plan = new Plan(seed, range, dataDir, giveUp, art, ads, content);
        if (worker) return RunWorker(plan, Console.In, output);

        output.WriteLine($"playtest: {players} simulated players, seed {seed}, ads {(ads ? "on" : "off")}; data in {dataDir}");
        var clock = Stopwatch.StartNew();
        if (jobs > 1 && players > 1) return RunJobs(players, Math.Min(jobs, players), plan, output, clock);
        int won = 0, left = 0;
        for (int p = 0; p < players; p++)
        {
            var (code, w, l) = PlayOne(plan, p, output);
            won += w;
            left += l;
            if (code != 0) return code;
        }
        output.WriteLine(FormattableString.Invariant($"playtest: {players} players won {won} levels and gave up {left} in {clock.Elapsed.TotalSeconds:0.0} s; analytics in {dataDir}/player-NN/analytics.jsonl"));
        return 0;
    }

    /// <summary>Plays player <paramref name="p"/> (numbered from 0) of the run through the levels; returns its exit code, wins and give-ups.</summary>
    private static (int Code, int Won, int Left) PlayOne(Plan plan, int p, TextWriter output)
    {
        var player = SimulatedPlayer.Draw(plan.Seed, p);
        if (plan.GiveUp > 0 && player.GiveUpSeconds > plan.GiveUp) player = player with { GiveUpSeconds = plan.GiveUp };
        var dir = Path.Combine(plan.DataDir, string.Create(CultureInfo.InvariantCulture, $"player-{p + 1:00}"));
        output.WriteLine(player.ToString());
        var pictures = new PictureCache(Path.Combine(plan.DataDir, PictureFolder), null);
        using var play = new Playthrough(plan.Content, dir, output, plan.Art ? new SkiaImageDecoder() : null, plan.Ads, player.Seed, gameClock: true,
            abSeed: player.AbSeed, pictures: pictures);
        var count = play.Content.Levels.Count;
        var (first, last) = plan.Range ?? (1, count);
        if (count == 0) { output.WriteLine("no levels to play"); return (1, 0, 0); }
        if (last > count) throw new UsageException($"--levels {first}-{last}: there are {count} levels");
        var rng = new Random(player.Seed);
        int level = first, won = 0, left = 0;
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
            return (1, won, left);
        }
        finally { pictures.Flush(); }
        return (0, won, left);
    }

    /// <summary>A job process: plays each player whose number (from 0) comes on a line of <paramref name="input"/>, ending its lines with the done mark.</summary>
    private static int RunWorker(Plan plan, TextReader input, TextWriter output)
    {
        var failed = 0;
        while (input.ReadLine() is { } line)
        {
            if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p >= MaxPlayers)
                throw new UsageException($"a job process wants a player number, got \"{line}\"");
            int code;
            try { code = PlayOne(plan, p, output).Code; }
            catch (Exception e) when (e is UsageException or ToolException or IOException)
            {
                output.WriteLine($"player {p + 1}: {e.Message}");
                code = 1;
            }
            if (code != 0) failed++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DoneMark}{p + 1} done {code}"));
            output.Flush();
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays the players in <paramref name="jobs"/> processes of this tool: each takes the next player not yet taken
    /// when it is free, so a process whose players gave up early plays more of them. Prints each player's lines in
    /// player order as soon as the players before it are done. Processes, not threads: every player is a whole game
    /// with its own engine and files.
    /// </summary>
    private static int RunJobs(int players, int jobs, Plan plan, TextWriter output, Stopwatch clock)
    {
        var blocks = new List<string>?[players];
        int next = 0, printed = 0, won = 0, left = 0, failed = 0;
        // The players likely to play longest go first, so no process is left with a long one at the end: the longest
        // a player stays on a level times how slowly it plays.
        var order = Enumerable.Range(0, players).OrderByDescending(p =>
        {
            var player = SimulatedPlayer.Draw(plan.Seed, p);
            return (plan.GiveUp > 0 ? Math.Min(player.GiveUpSeconds, plan.GiveUp) : player.GiveUpSeconds) * player.MeanThinkSeconds;
        }).ThenBy(p => p).ToArray();
        var gate = new object();
        void Finished(int p, List<string> lines, bool ok)
        {
            lock (gate)
            {
                blocks[p] = lines;
                if (!ok) failed++;
                for (; printed < players && blocks[printed] is { } ready; printed++)
                    foreach (var l in ready)
                    {
                        output.WriteLine(l);
                        if (l.Contains(" won in ", StringComparison.Ordinal)) won++;
                        if (l.Contains(" given up after ", StringComparison.Ordinal)) left++;
                    }
            }
        }
        var runs = Enumerable.Range(0, jobs).Select(_ => Task.Run(() =>
        {
            using var process = Process.Start(JobStart(plan)) ?? throw new ToolException("cannot start a playtest process");
            var err = process.StandardError.ReadToEndAsync();
            int taken;
            while ((taken = Interlocked.Increment(ref next) - 1) < players)
            {
                var p = order[taken];
                process.StandardInput.WriteLine(p.ToString(CultureInfo.InvariantCulture));
                process.StandardInput.Flush();
                var lines = new List<string>();
                bool ok = false, done = false;
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith(DoneMark, StringComparison.Ordinal) && line.Contains(" done ", StringComparison.Ordinal))
                    {
                        ok = line.EndsWith(" done 0", StringComparison.Ordinal);
                        done = true;
                        break;
                    }
                    lines.Add(line);
                }
                if (!done) lines.Add($"player {p + 1}: its job process ended before the player was done");
                Finished(p, lines, ok);
                if (!done) break;
            }
            process.StandardInput.Close();
            process.WaitForExit();
            var errors = err.Result;
            if (errors.Length > 0) lock (gate) output.Write(errors);
            if (process.ExitCode != 0) lock (gate) failed++;
        })).ToArray();
        Task.WaitAll(runs);
        // A process that died leaves its players unplayed: they count as failed.
        for (int p = 0; p < players; p++)
            if (blocks[p] == null) Finished(p, [$"player {p + 1}: not played"], ok: false);
        output.WriteLine(FormattableString.Invariant($"playtest: {players} players won {won} levels and gave up {left} in {clock.Elapsed.TotalSeconds:0.0} s ({jobs} jobs); analytics in {plan.DataDir}/player-NN/analytics.jsonl"));
        return failed == 0 ? 0 : 1;
    }

    /// <summary>How a job process of this tool starts: its own apphost when it is built beside it, else the dotnet host with its assembly.</summary>
    private static ProcessStartInfo JobStart(Plan plan)
    {
        var assembly = typeof(PlayersCommand).Assembly.Location;
        var apphost = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        var info = new ProcessStartInfo(File.Exists(apphost) ? apphost : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (!File.Exists(apphost)) info.ArgumentList.Add(assembly);
        foreach (var a in new[] { "playtest", "--players", "1", "--worker", "--seed", plan.Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", plan.DataDir,
                     "--ads", plan.Ads ? "on" : "off", "--content", plan.Content })
            info.ArgumentList.Add(a);
        if (plan.Range is { } r) { info.ArgumentList.Add("--levels"); info.ArgumentList.Add($"{r.First}-{r.Last}"); }
        if (plan.GiveUp > 0) { info.ArgumentList.Add("--give-up"); info.ArgumentList.Add(plan.GiveUp.ToString(CultureInfo.InvariantCulture)); }
        if (plan.Art) info.ArgumentList.Add("--art");
        return info;
    }
}
