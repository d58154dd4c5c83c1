using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Routes raylib's own trace lines into the game log, as plain lines marked "raylib:". Its chatty start-up lines are
/// kept only with SNUGPACK_RAYLIB_LOG=all. The game's own code decides what is a warning: a missing sound device,
/// for instance, gives one warning of ours instead of raylib's several.
/// </summary>
internal static unsafe class RaylibLog
{
    // raylib calls back from native code with no context argument; one window per process makes one target enough.
    private static Log? _target;
    private static bool _all;

    public static void Install(Log log)
    {
        _target = log;
        _all = Environment.GetEnvironmentVariable("SNUGPACK_RAYLIB_LOG") == "all";
        Raylib.SetTraceLogLevel(_all ? TraceLogLevel.All : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var name = (TraceLogLevel)level switch
            {
                TraceLogLevel.Fatal => "FATAL",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Debug => "DEBUG",
                _ => "INFO",
            };
            _target?.Info($"raylib: {name}: {message}");
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }
}
