/*
 * Builds the HTML page as one string, from top to bottom, out of a finished LevelReport and the
 * chart list. It computes no figures itself: the rows come from the report, the ranking from
 * Hardest, and the flags are looked up by level to mark table rows. Text passes through Esc and
 * figures through Inv or Num. Images are linked by bare file name, so the page has to be saved in
 * the same directory as the charts.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace SnugPack.Tools;

/// <summary>The report's one HTML page: the figures in a line, the charts, the hardest levels and the level table.</summary>
internal static class ReportPage
{
    public static string Build(LevelReport report, IReadOnlyList<(string File, string Title)> charts)
    {
        var flagged = report.Flags.ToDictionary(f => f.Level, f => f.Reason);
        var s = new StringBuilder();
        // Not an interpolated string, so the braces of the style sheet stand as they are.
        s.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>SnugPack difficulty report</title>
            <style>
            body{font-family:system-ui,sans-serif;margin:2em;color:#3a2f2a;background:#fffaf2}
            img{max-width:100%;border:1px solid #e8dccb;background:#fff;margin:.5em 0 1.5em}
            table{border-collapse:collapse;font-size:14px}td,th{padding:3px 10px;border-bottom:1px solid #e8dccb;text-align:right}
            th{background:#f3e6d3}td.why{text-align:left}tr.flag{background:#ffe3d6}
            </style></head><body>
            <h1>Difficulty report</h1>

            """);
        s.Append(Inv($"<p>{report.Players} players, {report.Events} events, {report.Malformed} malformed lines skipped, {report.Levels.Count} levels, {report.Flags.Count} flagged.</p>\n"));
        foreach (var (file, title) in charts)
            s.Append($"<h2>{Esc(title)}</h2>\n<img src=\"{Esc(file)}\" alt=\"{Esc(title)}\">\n");
        s.Append("<h2>Hardest levels</h2>\n<ol>\n");
        foreach (var (l, score) in report.Hardest(5))
            s.Append(Inv($"<li>level {l.Level}: score {score:0.00} ({l.CompletionRate:P0} completed, median {Num(l.MedianSeconds)} s, {l.HelpPerPlayer:0.##} helps a player)</li>\n"));
        s.Append("</ol>\n<h2>Levels</h2>\n<table>\n<tr><th>level</th><th>started</th><th>completed</th><th>rate</th><th>median s</th><th>p90 s</th><th>hints</th><th>trash</th><th>restarts</th><th>aborts</th><th>flag</th></tr>\n");
        foreach (var l in report.Levels)
        {
            // Null for a level without a flag, which leaves the row unmarked and its last cell
            // empty.
            var why = flagged.GetValueOrDefault(l.Level);
            s.Append(why != null ? "<tr class=\"flag\">" : "<tr>");
            s.Append(Inv($"<td>{l.Level}</td><td>{l.Started}</td><td>{l.Completed}</td><td>{l.CompletionRate:P0}</td><td>{Num(l.MedianSeconds)}</td><td>{Num(l.P90Seconds)}</td><td>{l.Hints}</td><td>{l.Trash}</td><td>{l.Restarts}</td><td>{l.Aborts}</td>"));
            s.Append($"<td class=\"why\">{Esc(why ?? "")}</td></tr>\n");
        }
        s.Append("</table>\n<h2>Ads by place</h2>\n<table>\n<tr><th>kind</th><th>place</th><th>shows</th></tr>\n");
        // Kinds are sorted here because their dictionary has no set order; the places within a
        // kind are already sorted.
        foreach (var (kind, places) in report.Ads.OrderBy(k => k.Key, StringComparer.Ordinal))
            foreach (var (place, n) in places)
                s.Append(Inv($"<tr><td>{Esc(kind)}</td><td>{Esc(place)}</td><td>{n}</td></tr>\n"));
        s.Append("</table>\n</body></html>\n");
        return s.ToString();
    }

    /// <summary>
    /// Sets the culture itself, because Inv receives the result as a finished string. A missing
    /// time shows as a dash, not as 0.
    /// </summary>
    private static string Num(double? v) => v is double d ? d.ToString("0.0", CultureInfo.InvariantCulture) : "–";
    /// <summary>
    /// Place names come from the analytics files; a "&lt;" in one would otherwise be read as
    /// markup.
    /// </summary>
    private static string Esc(string s) => WebUtility.HtmlEncode(s);
    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so a score
    /// reads 2.40 even where the system writes 2,40.
    /// </summary>
    private static string Inv(FormattableString f) => f.ToString(CultureInfo.InvariantCulture);
}
