/*
 * Condenses the events of many players into figures per level, ad counts and a list of levels that
 * stand out. Build walks the files once, filling one counter dictionary per figure, then makes a
 * LevelFigures row per level and passes the finished rows to FlagJumps. FlagJumps compares a level
 * with those near it in the list, while Hardest ranks levels against the median of the whole game.
 * Both rest on Percentile, which needs its input sorted in ascending order.
 */
namespace SnugPack.Tools;

/// <summary>What the players did on one level.</summary>
internal sealed record LevelFigures(int Level, int Started, int Completed, double? MedianSeconds, double? P90Seconds,
    int Hints, int Trash, int Restarts, int Aborts)
{
    /// <summary>
    /// A level can have a row without a start, when only its completion was logged; the zero check
    /// keeps the rates from dividing by zero.
    /// </summary>
    public double CompletionRate => Started == 0 ? 0 : (double)Completed / Started;
    /// <summary>
    /// Uses are counted over replays too, but divided by distinct players: 3 hints among 2 starters
    /// give 1.5.
    /// </summary>
    public double HintsPerPlayer => Started == 0 ? 0 : (double)Hints / Started;
    public double TrashPerPlayer => Started == 0 ? 0 : (double)Trash / Started;
    public double HelpPerPlayer => HintsPerPlayer + TrashPerPlayer;
}

/// <summary>A level whose time or help use jumps against its neighbours, with what jumped.</summary>
internal sealed record DifficultyFlag(int Level, string Reason);

/// <summary>
/// The figures of the report from one analytics file per player: the level funnel, time per level, helps, ads by
/// place and the levels that stand out from their neighbours.
/// </summary>
internal sealed class LevelReport
{
    /// <summary>A level stands out when its figure exceeds its neighbours' median by this factor...</summary>
    public const double JumpFactor = 1.5;
    /// <summary>...and by at least these margins, so noise on easy levels is not flagged.</summary>
    public const double MinTimeJumpSeconds = 5, MinHelpJump = 0.3, MinCompletionDrop = 0.15;
    /// <summary>
    /// Counted in rows on either side, so a level is compared with at most four others.
    /// </summary>
    public const int Neighbourhood = 2;

    public required int Players { get; init; }
    /// <summary>
    /// Counts the parsed events, including those whose name Build does not use.
    /// </summary>
    public required int Events { get; init; }
    public required int Malformed { get; init; }
    public required IReadOnlyList<LevelFigures> Levels { get; init; }
    /// <summary>Ad shows by kind ("interstitial", "rewarded", "rewarded_granted") and place.</summary>
    public required IReadOnlyDictionary<string, SortedDictionary<string, int>> Ads { get; init; }
    public required IReadOnlyList<DifficultyFlag> Flags { get; init; }

    public static LevelReport Build(IReadOnlyList<AnalyticsFile> files)
    {
        var started = new Dictionary<int, int>();
        var completed = new Dictionary<int, int>();
        var times = new Dictionary<int, List<double>>();
        var hints = new Dictionary<int, int>();
        var trash = new Dictionary<int, int>();
        var restarts = new Dictionary<int, int>();
        var aborts = new Dictionary<int, int>();
        var ads = new Dictionary<string, SortedDictionary<string, int>>(StringComparer.Ordinal);
        int events = 0;
        foreach (var f in files)
        {
            // Funnel counts players, not plays: a replayed level counts once, its first win gives its time.
            var seen = new HashSet<int>();
            // Both sets are made anew for each file, since a file stands for one player; shared
            // sets would count a level once over all players.
            var won = new HashSet<int>();
            foreach (var e in f.Events)
            {
                events++;
                // Null when the parameter is missing or not a whole number; the level cases below
                // then do not match and the event only adds to the total.
                var level = e.Int("level_num");
                switch (e.Name)
                {
                    // Add returns false for a level already in the set, so the guard both records
                    // the level and turns repeats away.
                    case "level_started" when level is int l && seen.Add(l):
                        Add(started, l);
                        break;
                    // Only the first win gets past the guard. If it carries no usable time, the
                    // player adds none for this level, even if a later win has one.
                    case "level_completed" when level is int l && won.Add(l):
                        Add(completed, l);
                        if (e.Number("play_time_sec") is double t && t >= 0)
                            (times.TryGetValue(l, out var list) ? list : times[l] = []).Add(t);
                        break;
                    case "custom_hint" when level is int l: Add(hints, l); break;
                    case "custom_trash" when level is int l: Add(trash, l); break;
                    case "level_restart" when level is int l: Add(restarts, l); break;
                    case "level_abort" when level is int l: Add(aborts, l); break;
                    case "showad_interstitial": AddAd(ads, "interstitial", e.Text("place")); break;
                    case "showad_rewarded": AddAd(ads, "rewarded", e.Text("place")); break;
                    case "rewardedad_rewarded": AddAd(ads, "rewarded_granted", e.Text("place")); break;
                }
            }
        }
        // Rows come from levels started or completed; one that appears only in hints, restarts or
        // aborts gets none. The ascending order is what makes list neighbours nearby levels in
        // FlagJumps.
        var numbers = started.Keys.Concat(completed.Keys).Distinct().Order().ToList();
        var levels = numbers.Select(l =>
        {
            times.TryGetValue(l, out var t);
            // Percentile reads ranks straight from the list, so it must be sorted first. The list
            // is null when no win had a time, and both percentiles are then null.
            t?.Sort();
            return new LevelFigures(l, Get(started, l), Get(completed, l), Percentile(t, 0.5), Percentile(t, 0.9),
                Get(hints, l), Get(trash, l), Get(restarts, l), Get(aborts, l));
        }).ToList();
        return new LevelReport
        {
            Players = files.Count,
            Events = events,
            Malformed = files.Sum(f => f.Malformed),
            Levels = levels,
            Ads = ads,
            Flags = FlagJumps(levels),
        };
    }

    /// <summary>Linear interpolation between the closest ranks of sorted values; null for none.</summary>
    public static double? Percentile(IReadOnlyList<double>? sorted, double p)
    {
        if (sorted == null || sorted.Count == 0) return null;
        // A fractional rank: for 10, 20, 30, 40 and p = 0.9 it is 2.7, so the result lies 0.7 of
        // the way from 30 to 40, which is 37. A single value has rank 0 and is returned as it is.
        var at = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = (int)Math.Ceiling(at);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }

    /// <summary>The hardest levels first: low completion, long times and much help against the whole game.</summary>
    public IReadOnlyList<(LevelFigures Level, double Score)> Hardest(int count)
    {
        var medians = Levels.Where(l => l.MedianSeconds != null).Select(l => l.MedianSeconds!.Value).Order().ToList();
        // The floor of 1 second keeps the division below from blowing up on very short or absent
        // times.
        var typical = Math.Max(1, Percentile(medians, 0.5) ?? 1);
        // With a typical time of 40 s, a level with median 60 s, 0.5 helps a player and 80%
        // completion scores 1.5 + 0.5 + 0.4 = 2.4. A level without times gets 0 for the time part.
        // Equal scores go to the lower level number.
        return Levels.Where(l => l.Started > 0)
            .Select(l => (l, Score: (l.MedianSeconds ?? 0) / typical + l.HelpPerPlayer + 2 * (1 - l.CompletionRate)))
            .OrderByDescending(x => x.Score).ThenBy(x => x.l.Level).Take(count).ToList();
    }

    private static List<DifficultyFlag> FlagJumps(List<LevelFigures> levels)
    {
        var flags = new List<DifficultyFlag>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            // Nearness is by position in the list, not by level number, so gaps in the numbering
            // are stepped over. The first row has only the two rows after it.
            var around = levels.Where((_, j) => j != i && Math.Abs(j - i) <= Neighbourhood).ToList();
            // With at least one neighbour the help and completion medians below cannot be null,
            // which their "!" relies on.
            if (around.Count == 0 || l.Started == 0) continue;
            var reasons = new List<string>();
            var nTime = Median(around.Where(n => n.MedianSeconds != null).Select(n => n.MedianSeconds!.Value));
            // Both tests must hold: 24 s against 15 s passes (over 22.5 s and 9 s more), while 6 s
            // against 2 s is triple but only 4 s more, so it is not flagged.
            if (l.MedianSeconds is double t && nTime is double nt && t > nt * JumpFactor && t - nt >= MinTimeJumpSeconds)
                reasons.Add($"median time {t:0.#} s against {nt:0.#} s around it");
            var nHelp = Median(around.Select(n => n.HelpPerPlayer))!.Value;
            // When the neighbours use no help the factor test passes for any use at all, and the
            // margin alone decides.
            if (l.HelpPerPlayer > nHelp * JumpFactor && l.HelpPerPlayer - nHelp >= MinHelpJump)
                reasons.Add($"{l.HelpPerPlayer:0.##} helps a player against {nHelp:0.##} around it");
            var nRate = Median(around.Select(n => n.CompletionRate))!.Value;
            // Completion is judged by the margin only: 70% against 90% is a drop of 0.2 and is
            // flagged.
            if (nRate - l.CompletionRate >= MinCompletionDrop)
                reasons.Add($"{l.CompletionRate:P0} completed against {nRate:P0} around it");
            // All reasons go into one flag, so a level has at most one; ReportPage.Build keys its
            // dictionary by level and would throw on a second.
            if (reasons.Count > 0) flags.Add(new DifficultyFlag(l.Level, string.Join("; ", reasons)));
        }
        return flags;
    }

    private static double? Median(IEnumerable<double> values) => Percentile(values.Order().ToList(), 0.5);

    private static void Add(Dictionary<int, int> d, int key) => d[key] = Get(d, key) + 1;
    private static int Get(Dictionary<int, int> d, int key) => d.TryGetValue(key, out var v) ? v : 0;

    private static void AddAd(Dictionary<string, SortedDictionary<string, int>> ads, string kind, string? place)
    {
        // The inner dictionary is created the first time a kind is seen, so a kind without events
        // has no entry and readers must allow for that.
        var byPlace = ads.TryGetValue(kind, out var d) ? d : ads[kind] = new(StringComparer.Ordinal);
        var p = string.IsNullOrEmpty(place) ? "(none)" : place;
        byPlace[p] = byPlace.TryGetValue(p, out var n) ? n + 1 : 1;
    }
}
