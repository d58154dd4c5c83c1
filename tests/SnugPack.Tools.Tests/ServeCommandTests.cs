/*
 * Tests the serve command at two depths. Bad switches are tried by calling ServeCommand.Run in the
 * test's own process, where they must throw before the server starts. The serving itself is tried
 * on a real child process, because the test reads the address from its output, fetches files over
 * HTTP and then ends it with a signal.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SnugPack.Tools.Tests;

public class ServeCommandTests
{
    /// <summary>
    /// The first value is the expected part of the message; the rest fill the params array as
    /// switches. 70000 lies above the highest port, 65535, and --garbage is a plain flag that
    /// refuses a value.
    /// </summary>
    [Theory]
    [InlineData("--status wants", "--status", "700")]
    [InlineData("--delay wants", "--delay", "-1")]
    [InlineData("--delay wants", "--delay", "soon")]
    [InlineData("--port wants", "--port", "70000")]
    [InlineData("--garbage takes no value", "--garbage", "yes")]
    public void Bad_switches_are_refused_before_anything_listens(string message, params string[] switches)
    {
        using var dir = new TempDir();
        var e = Assert.Throws<UsageException>(() => ServeCommand.Run(new Args(["serve", dir.Path, .. switches]), TextWriter.Null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task The_command_serves_the_folder_with_its_own_address_in_place_of_the_placeholder_until_terminated()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "config"));
        File.WriteAllText(Path.Combine(dir.Path, "config", "data_version.json"), "3");
        File.WriteAllText(Path.Combine(dir.Path, "config.json"), """{"crosspromo_url": "{base}/v.json"}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so parallel runs do not collide. The real
        // port is then known only from the command's output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SnugPack.Tools.dll"), "serve", dir.Path, "--port", "0" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            // Waiting for the first line also waits for the server to be up. If the process ends
            // early the line is null, the address stays empty and the assertion reports what was
            // read.
            var first = await p.StandardOutput.ReadLineAsync() ?? "";
            var address = Regex.Match(first, @"on (http://127\.0\.0\.1:\d+)").Groups[1].Value;
            Assert.False(string.IsNullOrEmpty(address), first);

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal("3", await http.GetStringAsync(address + "/config/data_version.json"));
            // With two dollar signs only the doubled braces interpolate, so the single ones stay
            // as JSON. The served text must hold the real address where the file has "{base}".
            Assert.Equal($$"""{"crosspromo_url": "{{address}}/v.json"}""", await http.GetStringAsync(address + "/config.json"));
            // The encoded dots would climb out of the folder. FolderServer.Resolve unescapes a
            // path and maps one with a ".." segment to nothing, which is answered with 404.
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(address + "/a/%2E%2E/%2E%2E/outside.json")).StatusCode);

            // Process.Kill would end the process at once with no chance to shut down, so the kill
            // tool sends SIGTERM and the command must stop by itself with exit code 0.
            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
            Assert.True(p.WaitForExit(20_000), "serve did not stop on SIGTERM");
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("stopped", await p.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            // Reached with a live process only when something above failed; it keeps the server
            // from outliving the test.
            if (!p.HasExited) p.Kill();
        }
    }
}
