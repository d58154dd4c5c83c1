/*
 * Tests the folder server over real sockets: requests that try to climb out of the served folder,
 * and the switches that make it fail, answer garbage or respond late. RawGet sends the target
 * exactly as written and returns the whole response, status line and headers included, so the
 * assertions work on raw text.
 */
using System.Net.Sockets;
using System.Text;
using SnugPack.Serve;

namespace SnugPack.Tools.Tests;

public class FolderServerTests
{
    // Raw requests, so that no client tidies the path before the server sees it.
    private static async Task<string> RawGet(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        // Connection: close makes the server end the connection after its answer; without it
        // ReadToEndAsync would wait on a connection kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    /// <summary>
    /// The targets climb with plain dots, through an existing subfolder, with an encoded slash,
    /// with encoded dots and with backslashes; the last asks for the folder itself.
    /// </summary>
    [Theory]
    [InlineData("/../secret.json")]
    [InlineData("/pub/../../secret.json")]
    [InlineData("/..%2Fsecret.json")]
    [InlineData("/pub/%2E%2E/%2E%2E/secret.json")]
    [InlineData("/pub\\..\\..\\secret.json")]
    [InlineData("/")]
    public async Task Paths_that_would_leave_the_folder_are_not_found(string target)
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "root");
        Directory.CreateDirectory(Path.Combine(root, "pub"));
        // The secret lies beside the served root, one level up, so a path that escapes would reach
        // a file that exists.
        File.WriteAllText(Path.Combine(dir.Path, "secret.json"), "\"secret\"");
        File.WriteAllText(Path.Combine(root, "pub", "open.json"), "\"open\"");
        await using var server = await FolderServer.StartAsync(new FolderServerOptions { Root = root });

        var answer = await RawGet(server.Port, target);
        // Splitting at the first blank line separates headers from body, and only the body is
        // searched.
        Assert.DoesNotContain("secret", answer.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
        Assert.True(answer.StartsWith("HTTP/1.1 404", StringComparison.Ordinal) || answer.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), answer);
        // A normal request must still succeed, otherwise a server that refused everything would
        // pass.
        Assert.Contains("\"open\"", await RawGet(server.Port, "/pub/open.json"));
    }

    [Fact]
    public async Task The_fault_switches_answer_every_path_alike()
    {
        // The file exists, so the 503 and the garbage can only come from the switches.
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "a.json"), "1");
        await using (var failing = await FolderServer.StartAsync(new FolderServerOptions { Root = dir.Path, Status = 503 }))
            Assert.StartsWith("HTTP/1.1 503", await RawGet(failing.Port, "/a.json"));
        await using (var garbage = await FolderServer.StartAsync(new FolderServerOptions { Root = dir.Path, Garbage = true }))
        {
            var answer = await RawGet(garbage.Port, "/a.json");
            Assert.StartsWith("HTTP/1.1 200", answer);
            Assert.Contains("not json", answer);
        }
        await using var slow = await FolderServer.StartAsync(new FolderServerOptions { Root = dir.Path, Delay = TimeSpan.FromSeconds(1) });
        // Timing starts once the server is up, so startup isn't counted; the 0.9 s bound leaves
        // some tolerance for timers below the 1 s delay.
        var started = System.Diagnostics.Stopwatch.StartNew();
        Assert.EndsWith("\r\n\r\n1", await RawGet(slow.Port, "/a.json"));
        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(0.9), $"answered after {started.Elapsed}");
    }
}
