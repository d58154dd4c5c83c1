/*
 * Runs a throwaway dbus-daemon so tests do not touch the user's own session bus. The constructor
 * writes a config into a temp folder, starts the daemon and blocks until it prints its address, so
 * a constructed object already has a usable Address. Error output is collected in the background
 * for failure messages. SessionBusFact skips a test where the daemon is not installed.
 */
using System.Diagnostics;

namespace SnugPack.Desktop.Tests.Notifications;

/// <summary>A private D-Bus session bus: a dbus-daemon started for the test on a socket in a temp folder.</summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly TempDir _dir = new();

    public static bool IsInstalled => File.Exists("/usr/bin/dbus-daemon") || Which("dbus-daemon");

    public SessionBus()
    {
        var config = _dir.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
              "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={_dir.Path}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*"/>
                <allow receive_sender="*"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // Staying in the foreground keeps the started process the daemon itself, so Dispose kills
        // the right one; the address is printed to descriptor 1, the redirected standard output.
        var start = new ProcessStartInfo("dbus-daemon", ["--config-file=" + config, "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        var line = _daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(DbusNotificationsTests.Hang) || string.IsNullOrWhiteSpace(line.Result))
            throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
        Address = line.Result.Trim();
        // Runs on a reader thread, hence the lock; a null Data marks the end of the stream.
        _daemon.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
        _daemon.BeginErrorReadLine();
    }

    public string Address { get; }

    /// <summary>What the daemon wrote to its error stream (rejected messages show there).</summary>
    public string Errors { get { lock (_errors) return string.Join("\n", _errors); } }

    private readonly List<string> _errors = new();

    public void Dispose()
    {
        // The daemon is ended before its temp folder is removed, since its socket lives there.
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Empty PATH entries are skipped, and an unset PATH finds nothing.
    /// </summary>
    private static bool Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));
}

/// <summary>A test that needs dbus-daemon; skipped with the reason where it is not installed.</summary>
public sealed class SessionBusFactAttribute : FactAttribute
{
    public SessionBusFactAttribute()
    {
        if (!SessionBus.IsInstalled) Skip = "dbus-daemon is not installed (apt-get install dbus-daemon)";
    }
}
