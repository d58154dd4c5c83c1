using System.Diagnostics;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// A private X server (Xvfb) for the window tests, on a display number the server picks. Each window test
/// collection (a group of related window tests) starts its own and stops it after, so the groups run in parallel.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const string Binary = "/usr/bin/Xvfb";
    private readonly Process? _process;

    public static bool IsInstalled => File.Exists(Binary);

    public XvfbServer() : this("1280x1024") { }

    /// <summary>A server whose one screen is <paramref name="screen"/> ("WIDTHxHEIGHT") pixels.</summary>
    public static XvfbServer WithScreen(string screen) => new(screen);

    private XvfbServer(string screen)
    {
        if (!IsInstalled) return;
        // The server picks a free display number itself and writes it to stdout once it listens: no race between
        // collections that start their servers at the same moment.
        var psi = new ProcessStartInfo(Binary, $"-displayfd 1 -screen 0 {screen}x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromMinutes(2)) || line.Result is not { } number || !int.TryParse(number.Trim(), out var n))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report its display within 2 minutes.");
        }
        _process = p;
        Display = $":{n}";
    }

    /// <summary>The DISPLAY value of this server; null when Xvfb is not installed.</summary>
    public string? Display { get; }

    public void Dispose()
    {
        if (_process == null) return;
        try
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>The window tests that run the executable, and the one in-process raylib window (raylib is process-wide).</summary>
[CollectionDefinition(Name)]
[RunsLong]
public sealed class WindowCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "Real window under Xvfb";
}

[CollectionDefinition(Name)]
public sealed class InputCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "Real input under its own Xvfb";
}

[CollectionDefinition(Name)]
public sealed class DragCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "Real drags under their own Xvfb";
}

[CollectionDefinition(Name)]
[RunsLong]
public sealed class BenchmarkCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "The window benchmark under its own Xvfb";
}

[CollectionDefinition(Name)]
public sealed class ContentCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "Damaged content under its own Xvfb";
}

[CollectionDefinition(Name)]
[RunsLong]
public sealed class CrossPromoCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "The cross-promotion under its own Xvfb";
}

[CollectionDefinition(Name)]
public sealed class LaunchCollection : ICollectionFixture<XvfbServer>
{
    public const string Name = "Later launches under their own Xvfb";
}

/// <summary>
/// A test that opens a real window. Skipped (with the reason) on a machine without Xvfb, except in CI, where a
/// missing Xvfb must fail rather than hide the tests.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XvfbServer.IsInstalled && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)";
    }
}

/// <summary>A table of window cases; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XvfbServer.IsInstalled && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)";
    }
}
