using System.Diagnostics;
using System.Globalization;

namespace SnugPack.Tools;

/// <summary>playtest --players N: the levels played by N simulated, imperfect players, each in its own data directory.</summary>
internal static class PlayersCommand
{
    public const string Usage = """
          playtest --players N --seed S [--levels A-B] [--data-dir DIR] [--ads on|off] [--give-up SECONDS] [--art]
                          the levels played by N simulated players through the same UI: each drops items on places it
                          picks by eye inside the containers (a skill drawn per player sets how many places it weighs
                          and how steady its hand is), retries wrong drops, takes a hint or the trash when stuck and
                          they are on offer, and leaves by Home after its time limit (drawn per player, at most
                          --give-up seconds when given), after which it plays no further level; each player has its
                          own folder DIR/player-NN with its log and analytics.jsonl; game time, never real time; the
                          same seed plays the same game; --ads defaults to on (the ads most players see)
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
        args.RejectUnknown();
        ToolPaths.OutputFolder(dataDir, "data folder");
        ToolPaths.Catalogue(content, new SnugPack.Engine.Log { WriteToConsole = false });

        output.WriteLine($"playtest: {players} simulated players, seed {seed}, ads {(ads ? "on" : "off")}; data in {dataDir}");
        var clock = Stopwatch.StartNew();
        int won = 0, left = 0;
        for (int p = 0; p < players; p++)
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
}
