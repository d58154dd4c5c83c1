using System.Globalization;

namespace SnugPack.Tools;

/// <summary>
/// The difficulty goals the levels are designed to, on their <see cref="PuzzleMeasure"/>s. Inside each theme the greedy
/// packer's win rate falls from level to level (rank correlation at most <see cref="MaxRankCorrelation"/>), stays below
/// <see cref="MaxGreedyFromThird"/> from the theme's third level on (the <see cref="Tutorials"/> excepted), and is
/// lowest at the theme's last level. Over all
/// themes: the last quarter of each of themes 3–6 and the six finales are rarely won by the greedy packer, a good share
/// of the catalogue is concave, and a level's largest item has several times the area of its smallest.
/// </summary>
internal static class DifficultyGoals
{
    public const float MaxRankCorrelation = -0.6f;

    /// <summary>The first levels teach the play and stay gentle: they are kept out of the "below 90 %" goal.</summary>
    public const int Tutorials = 4;
    public const float MaxGreedyFromThird = 0.9f;
    public const float MaxLateGreedy = 0.10f, MaxFinaleGreedy = 0.05f, MinConcave = 0.35f, MinSpan = 4f;

    /// <summary>Every theme whose levels are all measured that misses a goal, one line each.</summary>
    public static List<string> Problems(IReadOnlyList<PuzzleMeasure> measures, ThemeTable themes)
    {
        var problems = new List<string>();
        foreach (var theme in themes.All)
        {
            var own = Own(measures, theme);
            if (own.Count < theme.LevelCount) continue;
            var rho = RankCorrelation(own);
            if (rho > MaxRankCorrelation)
                problems.Add(Inv($"theme {theme.Number} ({theme.Title}): the greedy win rate falls too little through the theme (rank correlation {rho:0.00}, at most {MaxRankCorrelation:0.0} wanted)"));
            foreach (var m in own.Skip(2).Where(m => m.GreedyWin >= MaxGreedyFromThird && m.Level > Tutorials))
                problems.Add(Inv($"level {m.Level}: the greedy packer wins {m.GreedyWin * 100:0} % of its tries, below {MaxGreedyFromThird * 100:0} % wanted from the theme's third level on"));
            var hardest = own.OrderByDescending(m => m.Hardness).First();
            if (hardest.Level != theme.LastLevel && hardest.Hardness > own[^1].Hardness)
                problems.Add(Inv($"theme {theme.Number} ({theme.Title}): level {hardest.Level} is harder than its last level {theme.LastLevel} (greedy {hardest.GreedyWin * 100:0.0} % against {own[^1].GreedyWin * 100:0.0} %)"));
        }
        return problems;
    }

    /// <summary>One line per theme: its greedy and random win rates from first to last level and its rank correlation.</summary>
    public static IEnumerable<string> ThemeLines(IReadOnlyList<PuzzleMeasure> measures, ThemeTable themes)
    {
        foreach (var theme in themes.All)
        {
            var own = Own(measures, theme);
            if (own.Count < 2) continue;
            yield return Inv($"theme {theme.Number} goals: greedy {own[0].GreedyWin * 100:0}%→{own[^1].GreedyWin * 100:0}%, random {own[0].RandomWin * 100:0}%→{own[^1].RandomWin * 100:0}%, rank correlation {RankCorrelation(own):0.00}, last level {(own[^1].Level == theme.LastLevel && own.All(m => m.Hardness <= own[^1].Hardness) ? "hardest" : "not the hardest")}");
        }
    }

    public static (float LateGreedy, float FinaleGreedy, float Concave, float Span) Figures(IReadOnlyList<PuzzleMeasure> measures, ItemCatalogue catalogue, ThemeTable themes)
    {
        var late = new List<float>();
        foreach (var theme in themes.All.Where(t => t.Number >= 3))
            late.AddRange(Own(measures, theme).Where(m => theme.LevelInTheme(m.Level) > theme.LevelCount * 3 / 4).Select(m => m.GreedyWin * 100f));
        var finales = measures.Where(m => themes.Of(m.Level) is { } t && t.LastLevel == m.Level).Select(m => m.GreedyWin * 100f).ToList();
        var concave = catalogue.Items.Count == 0 ? 0f : catalogue.Items.Count(i => AlphaOutline.IsConcave(i.Polygon)) / (float)catalogue.Items.Count;
        return (Median(late), Median(finales), concave, Median(measures.Select(m => m.AreaSpan).ToList()));
    }

    /// <summary>The summary line, printed last by levels validate.</summary>
    public static string Summary(IReadOnlyList<PuzzleMeasure> measures, ItemCatalogue catalogue, ThemeTable themes)
    {
        var (a, b, c, d) = Figures(measures, catalogue, themes);
        return Inv($"difficulty: late-greedy={a:0.0} finale-greedy={b:0.0} concave={c:0.00} span={d:0.0}");
    }

    /// <summary>Spearman's rank correlation of the greedy win rate against the level's place in its theme (ties share ranks).</summary>
    public static float RankCorrelation(IReadOnlyList<PuzzleMeasure> own)
    {
        if (own.Count < 2) return 0f;
        var x = Ranks(own.Select(m => (float)m.Level).ToList());
        var y = Ranks(own.Select(m => m.GreedyWin).ToList());
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        return sxx == 0 || syy == 0 ? 0f : (float)(sxy / Math.Sqrt(sxx * syy));
    }

    private static double[] Ranks(List<float> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var ranks = new double[v.Count];
        for (int i = 0; i < order.Length;)
        {
            int j = i;
            while (j + 1 < order.Length && v[order[j + 1]] == v[order[i]]) j++;
            for (int k = i; k <= j; k++) ranks[order[k]] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }

    private static List<PuzzleMeasure> Own(IReadOnlyList<PuzzleMeasure> measures, ThemeInfo theme) =>
        measures.Where(m => m.Level >= theme.FirstLevel && m.Level <= theme.LastLevel).OrderBy(m => m.Level).ToList();

    public static float Median(IReadOnlyList<float> v)
    {
        if (v.Count == 0) return float.NaN;
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2f;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
