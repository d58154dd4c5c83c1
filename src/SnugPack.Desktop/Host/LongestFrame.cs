using System.Globalization;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// The longest frame after the first interactive menu frame, with what it did (its game step and drawing times,
/// its texture uploads, collections), logged as "Frames: longest frame after the first interactive menu frame ..."
/// each time a frame longer than <see cref="LogAboveMs"/> sets a new longest, and once more at the end, so the log
/// of a run stopped at any moment holds the figure.
/// </summary>
internal sealed class LongestFrame
{
    public const string Prefix = "Frames: longest frame after the first interactive menu frame";
    public const double LogAboveMs = 20;

    private double _longestMs;
    private int _longestFrame;
    private string _what = "";
    private int _gen0 = GC.CollectionCount(0), _gen2 = GC.CollectionCount(2);

    public double LongestMs => _longestMs;

    /// <summary>One frame's figures; <paramref name="counting"/> from the first interactive menu frame on.</summary>
    public void FrameDone(Log log, bool counting, int frame, double frameMs, double stepMs, double drawMs, int uploads, long uploadBytes, double uploadMs, int ahead, bool loading)
    {
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        var collections = gen0 - _gen0;
        var full = gen2 - _gen2;
        _gen0 = gen0;
        _gen2 = gen2;
        if (!counting || frameMs <= _longestMs) return;
        _longestMs = frameMs;
        _longestFrame = frame;
        var parts = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"step {stepMs:0.0} ms"),
            string.Create(CultureInfo.InvariantCulture, $"draw {drawMs:0.0} ms"),
        };
        if (uploads > 0)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{uploads} texture upload{(uploads == 1 ? "" : "s")} {uploadBytes / 1048576.0:0.0} MB in {uploadMs:0.0} ms ({ahead} ahead of their first draw)"));
        if (full > 0) parts.Add("a full collection");
        else if (collections > 0) parts.Add($"{collections} young collection{(collections == 1 ? "" : "s")}");
        if (loading) parts.Add("a scene loading");
        _what = string.Join(", ", parts);
        if (frameMs > LogAboveMs) log.Info(Line());
    }

    public string Line() => string.Create(CultureInfo.InvariantCulture, $"{Prefix} {_longestMs:0.0} ms (frame {_longestFrame}: {(_what.Length > 0 ? _what : "nothing special")})");

    /// <summary>At the end of the run: the figure, if any frame was counted.</summary>
    public void Report(Log log)
    {
        if (_longestFrame > 0) log.Info(Line());
    }
}
