using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// Asks the scheduler to run the calling thread (the audio device's) ahead of ordinary work, as sound servers do
/// for theirs: on a busy machine a normal thread can wait longer than the device's buffer lasts, and the device
/// then plays silence. Real-time round-robin where the system allows it, else a higher nice level, else nothing
/// changes. Linux only; elsewhere the device's own thread priority stands.
/// </summary>
internal static partial class AudioThreadPriority
{
    private const int SchedRr = 2;
    private const int RealTimePriority = 10;
    private const int Nice = -10;

    public enum Outcome { Unchanged, Nice, RealTime }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    /// <summary>Raises the calling thread's priority as far as it may go; says how far it went.</summary>
    public static Outcome RaiseCurrentThread()
    {
        if (!OperatingSystem.IsLinux()) return Outcome.Unchanged;
        try
        {
            // With pid 0 both calls act on the calling thread only (Linux schedules threads one by one).
            var p = new SchedParam { Priority = RealTimePriority };
            if (SchedSetScheduler(0, SchedRr, ref p) == 0) return Outcome.RealTime;
            if (SetPriority(0, 0, Nice) == 0) return Outcome.Nice;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return Outcome.Unchanged;
    }

    [LibraryImport("libc", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static partial int SchedSetScheduler(int pid, int policy, ref SchedParam param);

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int prio);
}
