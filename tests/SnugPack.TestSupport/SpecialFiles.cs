using System.Diagnostics;

namespace SnugPack.TestSupport;

/// <summary>Special files in place of data files, as a hostile or broken machine leaves them.</summary>
public static class SpecialFiles
{
    /// <summary>A named pipe at <paramref name="path"/> that nobody writes to: an ordinary open blocks for ever.</summary>
    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo {path} failed ({p.ExitCode})");
    }
}
