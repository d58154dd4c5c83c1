/*
 * Gives sound tests a PulseAudio server of their own and records what is played through it. The
 * constructor starts the daemon and returns once it accepts commands; a client is pointed at it
 * through ClientEnv. StartRecording launches parec, whose output is copied to memory in the
 * background, and StopRecording ends it and converts the bytes. Dispose stops an open recording
 * first, then the server.
 */
using System.Diagnostics;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// A private PulseAudio server whose default output is a null sink (clocked in real time, as a sound card is, and
/// without rewinds, so its monitor holds exactly what was played), with a recording of that monitor.
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const int Rate = 44100;

    private readonly string _runtime;
    private readonly string _socket;
    /// <summary>
    /// Set together by StartRecording; a null recorder means no recording is running.
    /// </summary>
    private Process? _recorder;
    private MemoryStream? _recorded;
    private Task? _copying;

    public static bool IsInstalled => File.Exists("/usr/bin/pulseaudio") && File.Exists("/usr/bin/parec");

    public PulseSink(string folder)
    {
        _runtime = folder;
        Directory.CreateDirectory(_runtime);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _socket = Path.Combine(_runtime, "native");
        // The -n switch leaves out the default startup script, so just the two modules named here
        // are loaded, and the idle time of -1 keeps the server up while no client is connected.
        Run("pulseaudio", "--daemonize=yes", "--exit-idle-time=-1", "-n", "--high-priority=yes", "--realtime=yes",
            $"--load=module-null-sink sink_name=capture rate={Rate} channels=2 norewinds=1",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={_socket}");
        var clock = Stopwatch.StartNew();
        // Fails until the server answers and the sink exists, so it serves both as the readiness
        // check and as the step that makes the sink the default.
        while (Run("pactl", "set-default-sink", "capture") != 0)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new InvalidOperationException("pulseaudio did not start");
            Thread.Sleep(100);
        }
        // All the server's threads real-time, as a desktop's sound server runs (where the system allows it).
        var pidFile = Path.Combine(_runtime, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid) && File.Exists("/usr/bin/chrt"))
            Run("chrt", "-a", "-r", "-p", "5", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>What a client needs to play through this server.</summary>
    public Dictionary<string, string?> ClientEnv => new() { ["PULSE_SERVER"] = "unix:" + _socket };

    /// <summary>
    /// Shared by the helper commands, so pactl, parec and the final kill reach this server and not
    /// the user's own.
    /// </summary>
    private Dictionary<string, string?> ServerEnv => new()
    {
        ["XDG_RUNTIME_DIR"] = _runtime,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(_runtime, "pulse"),
        ["HOME"] = _runtime,
        ["PULSE_SERVER"] = "unix:" + _socket,
    };

    /// <summary>
    /// Waits for the command to end and hands back its exit code; a failure does not throw, so a
    /// caller that cares has to look at the result.
    /// </summary>
    private int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in ServerEnv) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public void StartRecording()
    {
        var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "capture.monitor", "--format=s16le", $"--rate={Rate}", "--channels=2", "--raw" }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in ServerEnv) psi.Environment[k] = v;
        _recorder = Process.Start(psi)!;
        _recorded = new MemoryStream();
        _copying = _recorder.StandardOutput.BaseStream.CopyToAsync(_recorded);
    }

    /// <summary>Ends the recording: the left channel in −1..1.</summary>
    public float[] StopRecording()
    {
        if (_recorder == null || _recorded == null || _copying == null) return [];
        _recorder.Kill();
        _recorder.WaitForExit();
        // Killing parec closes its output, which lets the copy reach the end; the buffer is read
        // only after this wait.
        _copying.Wait(TimeSpan.FromSeconds(10));
        var bytes = _recorded.ToArray();
        // A frame is 4 bytes, two 16-bit channels, so i * 4 lands on the left sample and an
        // incomplete last frame is dropped. A raw 16384 becomes 0.5 and -32768 becomes -1.
        var left = new float[bytes.Length / 4];
        for (int i = 0; i < left.Length; i++) left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
        _recorder.Dispose();
        // Makes a second stop return an empty array and keeps Dispose from stopping again.
        _recorder = null;
        return left;
    }

    public void Dispose()
    {
        if (_recorder != null) StopRecording();
        Run("pulseaudio", "--kill");
    }
}
