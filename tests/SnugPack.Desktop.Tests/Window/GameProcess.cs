using System.Diagnostics;
using System.Text;

namespace SnugPack.Desktop.Tests;

/// <summary>What a run of the real executable left: exit code, console output and its files.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr, string DataDir, bool StoppedWhenDone = false)
{
    /// <summary>The run ended well: exited with 0, or was stopped by the test once its log showed what the test waited for.</summary>
    public bool Ok => StoppedWhenDone || ExitCode == 0;

    public string[] WarningLines => Lines(Stderr).Where(l => l.StartsWith("[warning]", StringComparison.Ordinal)).ToArray();
    public string[] ErrorLines => Lines(Stderr).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
    public string Output => Stdout + Stderr;

    private static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
}

/// <summary>Runs the built SnugPack.Desktop (copied beside the tests) as a separate process.</summary>
public static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "SnugPack.Desktop.dll");

    /// <summary>
    /// ALSA configurations: "none" makes the default device a card that does not exist (no sound device),
    /// "null" a device that accepts and drops the sound.
    /// </summary>
    public static string AlsaConfig(string kind, string folder)
    {
        var path = Path.Combine(folder, $"alsa-{kind}.conf");
        File.WriteAllText(path, kind == "null"
            ? "pcm.!default { type null }\nctl.!default { type hw card 0 }\n"
            : "pcm.!default { type hw card 77 }\nctl.!default { type hw card 77 }\n");
        return "/usr/share/alsa/alsa.conf:" + path;
    }

    /// <summary>Stores the privacy consent in the data folder, as after a first start, so the game goes past the popup.</summary>
    public static void StoreConsent(string dataDir) =>
        File.WriteAllText(Path.Combine(dataDir, Program.StoreFile), $$$"""{"ints": {"{{{Pocketplay.Loader.PrivacyAcceptedKey}}}": 1}, "strings": {}}""");

    /// <summary>
    /// What runs the game so that a file with no read permission cannot be read: nothing for an ordinary user; for
    /// root, which reads every file, setpriv without the two capabilities that let it.
    /// </summary>
    public static IReadOnlyList<string>? WithoutReadOverride() =>
        Environment.UserName == "root" ? ["setpriv", "--bounding-set", "-dac_override,-dac_read_search", "--"] : null;

    /// <summary>The game's log so far ("" before it exists).</summary>
    public static string LogOf(string dataDir)
    {
        try
        {
            using var f = new FileStream(Path.Combine(dataDir, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits until the game's log in <paramref name="dataDir"/> holds <paramref name="text"/>; false after the timeout.</summary>
    public static bool WaitForLog(string dataDir, string text, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (DateTime.UtcNow < deadline)
        {
            if (LogOf(dataDir).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Runs the game; with <paramref name="until"/> the run is stopped as soon as the log satisfies it, so a test
    /// waits for what it checks rather than for a frame budget (which then only bounds a run that goes wrong).
    /// <paramref name="timeoutSeconds"/> only bounds a hang: a run of a few hundred frames in a software-drawn window
    /// takes tens of seconds alone and minutes on a loaded machine. <paramref name="onStart"/> is given the
    /// process as soon as it runs (to signal it, say).
    /// </summary>
    public static GameRun Run(string dataDir, string? display, IReadOnlyList<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 300,
        Func<string, bool>? until = null, bool dataDirArg = true, IReadOnlyList<string>? launcher = null, Action<Process>? onStart = null)
    {
        var psi = new ProcessStartInfo(launcher is [var first, ..] ? first : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        if (launcher != null)
        {
            foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(Dll);
        if (dataDirArg)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dataDir, "xdg");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;

        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        onStart?.Invoke(p);
        if (until != null)
        {
            var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
            while (!p.HasExited && DateTime.UtcNow < deadline)
            {
                if (until(LogOf(dataDir)))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit();
                    return new GameRun(p.ExitCode, stdout.ToString(), stderr.ToString(), dataDir, StoppedWhenDone: true);
                }
                Thread.Sleep(50);
            }
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"SnugPack.Desktop {string.Join(' ', args)} did not exit within {timeoutSeconds} s.\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.ToString(), stderr.ToString(), dataDir);
    }
}
