using System.Diagnostics;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// A private X server (Xvfb) for the window tests, on the first free display number from 140. Each window test
/// collection starts its own and stops it after, so the collections run in parallel.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const string Binary = "/usr/bin/Xvfb";
    private readonly Process? _process;

    public static bool IsInstalled => File.Exists(Binary);

    public XvfbServer()
    {
        if (!IsInstalled) return;
        for (int n = 140; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(Binary, $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(25);
            if (p.HasExited) continue; // lost a race for this number: try the next
            _process = p;
            Display = $":{n}";
            return;
        }
        throw new InvalidOperationException("Xvfb did not start on any display from :140 to :199.");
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
