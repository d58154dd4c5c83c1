using System.Runtime.InteropServices;

namespace SnugPack.Desktop;

/// <summary>
/// Asks the scheduler to run the sound's threads (the audio device's and the music feeder's) ahead of ordinary work,
/// as sound servers do for theirs: on a busy machine a normal thread can wait longer than the device's buffer lasts,
/// and the device then plays silence. Real-time round-robin where the system allows it, else a higher nice level, else nothing
/// changes. Linux only; elsewhere the device's own thread priority stands.
/// </summary>
internal static partial class AudioThreadPriority
{
    private const int SchedOther = 0, SchedRr = 2;
    private const int RealTimePriority = 10;
    private const int Nice = -10;

    public enum Outcome { Unchanged, Nice, RealTime }

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    /// <summary>Raises the calling thread's priority as far as it may go; says how far it went.</summary>
    public static Outcome RaiseCurrentThread() => Raise(0);

    /// <summary>The ids of this process's threads now (none where the system does not list them).</summary>
    public static HashSet<int> Threads()
    {
        var ids = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return ids;
        try
        {
            foreach (var d in Directory.EnumerateDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(d), out var id)) ids.Add(id);
        }
        catch (IOException)
        {
        }
        return ids;
    }

    /// <summary>
    /// True when the thread carries the calling thread's name: a native library's threads inherit it, the runtime's
    /// own workers (which may start meanwhile and must stay ordinary) are named otherwise.
    /// </summary>
    public static bool NamedAsThisThread(int id)
    {
        try
        {
            return File.ReadAllText($"/proc/self/task/{id}/comm") == File.ReadAllText("/proc/thread-self/comm");
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Raises each of these threads (the audio device's, started by the sound library); the least any reached.</summary>
    public static Outcome RaiseThreads(IEnumerable<int> ids)
    {
        Outcome? least = null;
        foreach (var id in ids)
        {
            var o = Raise(id);
            least = least is { } l && l < o ? l : o;
        }
        return least ?? Outcome.Unchanged;
    }

    /// <summary>Puts these threads back to ordinary scheduling.</summary>
    public static void Lower(IEnumerable<int> ids)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var id in ids)
            {
                var p = new SchedParam { Priority = 0 };
                SchedSetScheduler(id, SchedOther, ref p);
                SetPriority(0, id, 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Linux schedules threads one by one: given a thread's id (0: the calling one) both calls act on it alone.
    private static Outcome Raise(int thread)
    {
        if (!OperatingSystem.IsLinux()) return Outcome.Unchanged;
        try
        {
            var p = new SchedParam { Priority = RealTimePriority };
            if (SchedSetScheduler(thread, SchedRr, ref p) == 0) return Outcome.RealTime;
            if (SetPriority(0, thread, Nice) == 0) return Outcome.Nice;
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
