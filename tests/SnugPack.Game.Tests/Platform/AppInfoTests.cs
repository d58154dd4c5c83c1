/*
 * Checks what the game asks of its host: which web addresses may be opened, how the desktop opener
 * is started, where the data folder lies and what a runtime says before it has a platform set. The
 * opener tests put their own command in OpenerCommand, so no browser is started, and keep their
 * files in a TempDir that is removed at the end.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Platform;

public class AppInfoTests
{
    /// <summary>
    /// An address needs a scheme, and it must be http or https in either letter case. Other
    /// schemes, bare paths and a host without a scheme are refused, and null gives false instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("https://snugpack.example/privacy.html", true)]
    [InlineData("http://snugpack.example/eula.html", true)]
    [InlineData("HTTPS://SNUGPACK.EXAMPLE/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("ftp://snugpack.example/x", false)]
    [InlineData("/privacy.html", false)]
    [InlineData("snugpack.example/privacy.html", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_openable(string? url, bool expected) =>
        Assert.Equal(expected, WebAddress.IsOpenable(url));

    [Fact]
    public void A_headless_run_keeps_its_files_in_a_private_folder_of_its_own()
    {
        using var a = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        using var b = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        var first = PlatformSet.Headless(a).AppInfo.DataDirectory;
        var second = PlatformSet.Headless(b).AppInfo.DataDirectory;
        // Both runtimes live in one process, so a folder named after the process alone would be
        // shared and fail here.
        Assert.NotEqual(first, second);
        Assert.StartsWith(Path.GetTempPath(), first);
        // Owner-only access is mode 700. Unix file modes cannot be read on Windows, hence the
        // check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(first));
    }

    [Fact]
    public void The_desktop_opener_gets_the_address_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return; // the shell opener is the system's own
        using var dir = new TempDir();
        var script = dir.File("opener.sh");
        var record = dir.File("opened.txt");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var app = new DesktopAppInfo(dir.File("data")) { OpenerCommand = script };
        var log = new Log { WriteToConsole = false };

        // The space, the ampersand, the quotes and the $(...) would be split or expanded if a
        // shell read the address. They must come back unchanged, as one argument.
        const string url = "https://snugpack.example/privacy.html?a=1&b=$(touch /tmp/x) 'q'";
        Assert.True(app.OpenUrl(url, log));
        // The opener is a process of its own and may still be writing when OpenUrl returns, so the
        // file is polled.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record) && File.ReadAllText(record).EndsWith('\n'), Frames.Deadline));
        Assert.Equal("1|" + url + "\n", File.ReadAllText(record));
    }

    [Fact]
    public void The_desktop_opener_refuses_other_schemes_and_reports_a_missing_handler()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        var app = new DesktopAppInfo(dir.File("data")) { OpenerCommand = dir.File("no-such-opener") };
        // The scheme is checked before the opener is tried: the log says "refusing", not the
        // "cannot open" that the missing command gives for an https address.
        Assert.False(app.OpenUrl("file:///etc/passwd", log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == "App: refusing to open \"file:///etc/passwd\": only http and https addresses are opened");
        if (OperatingSystem.IsWindows()) return;
        Assert.False(app.OpenUrl("https://snugpack.example/", log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("App: cannot open \"https://snugpack.example/\""));
    }

    [Fact]
    public void The_data_directory_is_the_hosts_choice_and_exists_once_asked_for()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "nested", "data");
        var app = new DesktopAppInfo(path, "SnugPack", "1.2.3", "games.snugpack.app");
        // Building the object touches no disk. The first read of DataDirectory makes the folder,
        // along with its missing parent "nested".
        Assert.False(Directory.Exists(path));
        Assert.Equal(path, app.DataDirectory);
        Assert.True(Directory.Exists(path));
        Assert.Equal("1.2.3", app.Version);
        Assert.Equal("SnugPack", app.ProductName);
        Assert.False(app.IsDevelopmentEditor);
    }

    [Fact]
    public void A_runtime_without_a_platform_set_says_what_the_host_must_do()
    {
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        // Platform has no silent default: until a set is put into Services, using it throws, and
        // the message names the call the host has to make.
        var e = Assert.Throws<InvalidOperationException>(() => rt.Platform.AppInfo);
        Assert.Contains("ServiceBoot.Boot(runtime, PlatformSet.", e.Message);
        rt.Services.Set(PlatformSet.Headless(rt));
        Assert.IsType<MemoryAnalyticsService>(rt.Platform.Analytics);
        Assert.IsType<HeadlessAppInfo>(rt.Platform.AppInfo);
    }
}
