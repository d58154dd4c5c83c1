/*
 * Draws four PNG charts from a finished LevelReport and returns their file names and titles for
 * the page. Write registers a font, then calls Save once per chart with a callback that adds the
 * data. Save owns the parts the charts share: the plot, title, level axis, legend, image size and
 * file. The chosen font name is kept in a static field, so it is looked up only until one is
 * found.
 */
using ScottPlot;

namespace SnugPack.Tools;

/// <summary>The report's charts, drawn by ScottPlot (through SkiaSharp) into PNG files.</summary>
internal static class ReportCharts
{
    public const int Width = 1200, Height = 480;

    private static readonly string[] FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    /// <summary>
    /// Null until UseFont finds a file; Save then leaves ScottPlot's own font in place.
    /// </summary>
    private static string? _font;

    /// <summary>Writes every chart into <paramref name="outDir"/> and returns their file names with titles.</summary>
    public static IReadOnlyList<(string File, string Title)> Write(LevelReport report, string outDir)
    {
        // Must run before the first Save, which reads the font name for its plot.
        UseFont();
        var charts = new List<(string, string)>();
        // Shared by the three level charts; the y arrays are built from the same list in the same
        // order, so the points line up by index.
        var x = report.Levels.Select(l => (double)l.Level).ToArray();

        charts.Add(Save(outDir, "funnel.png", "Level funnel: players who started and completed each level", p =>
        {
            Line(p, x, report.Levels.Select(l => (double)l.Started).ToArray(), "started", Colors.SteelBlue);
            Line(p, x, report.Levels.Select(l => (double)l.Completed).ToArray(), "completed", Colors.SeaGreen);
            p.YLabel("players");
            // Leaves 5% of headroom, so 200 players give a top of 210. The minimum of 1 keeps the
            // axis from having no height when there are no players.
            p.Axes.SetLimitsY(0, Math.Max(1, report.Players) * 1.05);
        }));

        charts.Add(Save(outDir, "time.png", "Time to complete a level (seconds of play)", p =>
        {
            // A level without times becomes NaN rather than 0, which would read as an instant win.
            Line(p, x, report.Levels.Select(l => l.MedianSeconds ?? double.NaN).ToArray(), "median", Colors.DarkOrange);
            Line(p, x, report.Levels.Select(l => l.P90Seconds ?? double.NaN).ToArray(), "90th percentile", Colors.FireBrick);
            p.YLabel("seconds");
            p.Axes.Margins(bottom: 0);
        }));

        charts.Add(Save(outDir, "helps.png", "Helps per player who started the level", p =>
        {
            Line(p, x, report.Levels.Select(l => l.HintsPerPlayer).ToArray(), "hints", Colors.MediumPurple);
            Line(p, x, report.Levels.Select(l => l.TrashPerPlayer).ToArray(), "trash", Colors.SaddleBrown);
            p.YLabel("uses per player");
            p.Axes.Margins(bottom: 0);
        }));

        charts.Add(Save(outDir, "ads.png", "Ad shows by place", p =>
        {
            var kinds = new[] { ("interstitial", Colors.SteelBlue), ("rewarded", Colors.DarkOrange), ("rewarded_granted", Colors.SeaGreen) };
            // The union of places over all kinds, so the three bars of a place stay together even
            // if it was seen for one kind only.
            var places = report.Ads.Values.SelectMany(d => d.Keys).Distinct().Order(StringComparer.Ordinal).ToList();
            var ticks = new List<Tick>();
            for (int i = 0; i < places.Count; i++)
            {
                for (int k = 0; k < kinds.Length; k++)
                {
                    // A kind or place without events counts as 0.
                    var n = report.Ads.TryGetValue(kinds[k].Item1, out var d) && d.TryGetValue(places[i], out var c) ? c : 0;
                    // Three kinds give groups four apart: the first place has bars at 0, 1 and 2,
                    // position 3 stays empty, and the second place starts at 4.
                    var bar = p.Add.Bar(position: i * (kinds.Length + 1) + k, value: n);
                    bar.Color = kinds[k].Item2;
                }
                // Puts the label under the middle bar: for the second place, 4 + 1 = 5.
                ticks.Add(new Tick(i * (kinds.Length + 1) + (kinds.Length - 1) / 2.0, places[i]));
            }
            p.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
            // The bars carry no legend text of their own, so the entries are added by hand, one
            // per kind.
            foreach (var (name, colour) in kinds) p.Legend.ManualItems.Add(new LegendItem { LabelText = name, FillColor = colour });
            p.ShowLegend();
            p.YLabel("shows");
            p.XLabel("place");
            p.Axes.Margins(bottom: 0);
        }, levelAxis: false));

        return charts;
    }

    /// <summary>
    /// Pass levelAxis as false when the callback sets its own bottom axis and legend, as the ad
    /// chart does.
    /// </summary>
    private static (string, string) Save(string dir, string file, string title, Action<Plot> draw, bool levelAxis = true)
    {
        var p = new Plot();
        if (_font != null) p.Font.Set(_font);
        p.Title(title);
        if (levelAxis) p.XLabel("level");
        draw(p);
        if (levelAxis) p.ShowLegend(Alignment.UpperRight);
        p.SavePng(Path.Combine(dir, file), Width, Height);
        return (file, title);
    }

    private static void Line(Plot p, double[] x, double[] y, string label, Color colour)
    {
        var s = p.Add.Scatter(x, y);
        s.LegendText = label;
        s.Color = colour;
        s.LineWidth = 2;
        // Smaller markers above 40 levels keep neighbouring points from running together.
        s.MarkerSize = x.Length > 40 ? 3 : 6;
    }

    // SkiaSharp's dependency-free natives find no system fonts on their own; without a file, labels would be blank.
    private static void UseFont()
    {
        if (_font != null) return;
        var file = FontFiles.FirstOrDefault(File.Exists);
        if (file == null) return;
        Fonts.AddFontFile("ReportSans", file);
        _font = "ReportSans";
    }
}
