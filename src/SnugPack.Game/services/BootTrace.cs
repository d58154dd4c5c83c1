using System.Diagnostics;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Start-up timing for finding what the main thread spends before the first interactive frame: with
/// SNUGPACK_BOOT_TRACE=1 each measured step logs "Boot trace: STEP N.N ms", and each mark "Boot trace: at MARK" (the
/// log line's time says when). Off, a step costs one branch.
/// </summary>
public static class BootTrace
{
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("SNUGPACK_BOOT_TRACE") == "1";

    /// <summary>Runs <paramref name="step"/>, logging its time when tracing is on.</summary>
    public static T Time<T>(Log log, string name, Func<T> step)
    {
        if (!Enabled) return step();
        var sw = Stopwatch.StartNew();
        var r = step();
        log.Info($"Boot trace: {name} {sw.Elapsed.TotalMilliseconds:F1} ms");
        return r;
    }

    public static void Time(Log log, string name, Action step)
    {
        if (!Enabled) { step(); return; }
        var sw = Stopwatch.StartNew();
        step();
        log.Info($"Boot trace: {name} {sw.Elapsed.TotalMilliseconds:F1} ms");
    }

    /// <summary>Logs that the start reached <paramref name="name"/> (the log line's time says when), when tracing is on.</summary>
    public static void Mark(Log log, string name)
    {
        if (Enabled) log.Info($"Boot trace: at {name}");
    }
}
