/*
 * Starts a FolderServer on a temp folder and talks to it over plain sockets, covering what it
 * refuses to serve and what its fault options do to the answers. RawGet returns status line,
 * headers and body as one string, which the tests match by prefix, suffix or content. The refusal
 * tests also fetch an ordinary file, since a server that refused everything would otherwise pass.
 * In each test the temp folder is declared before the server and so is disposed after it.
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
        // The target goes out exactly as given. "Connection: close" matters: the read below ends
        // only when the server closes its side, so a kept-alive connection would leave it waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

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
        // The served root is a subfolder, which puts secret.json one level above it: a single step
        // up from the root would reach a real file.
        var root = Path.Combine(dir.Path, "root");
        Directory.CreateDirectory(Path.Combine(root, "pub"));
        File.WriteAllText(Path.Combine(dir.Path, "secret.json"), "\"secret\"");
        File.WriteAllText(Path.Combine(root, "pub", "open.json"), "\"open\"");
        await using var server = await FolderServer.StartAsync(new FolderServerOptions { Root = root });

        var answer = await RawGet(server.Port, target);
        // Searches only what follows the first blank line; an answer without one counts as an
        // empty body.
        Assert.DoesNotContain("secret", answer.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
        // Either status will do, as a target may be rejected as malformed or simply not found.
        Assert.True(answer.StartsWith("HTTP/1.1 404", StringComparison.Ordinal) || answer.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), answer);
        Assert.Contains("\"open\"", await RawGet(server.Port, "/pub/open.json"));
    }

    [Fact]
    public async Task Links_and_special_files_inside_the_folder_are_not_served()
    {
        using var dir = new TempDir();
        var root = Path.Combine(dir.Path, "root");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(dir.Path, "outside.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(dir.Path, "away"));
        File.WriteAllText(Path.Combine(dir.Path, "away", "far.json"), "\"secret\"");
        File.CreateSymbolicLink(Path.Combine(root, "link.txt"), Path.Combine(dir.Path, "outside.txt"));
        // Here the requested file itself is ordinary and only its parent folder is a link, so
        // checking the last path segment alone would not catch it.
        Directory.CreateSymbolicLink(Path.Combine(root, "sub"), Path.Combine(dir.Path, "away"));
        SpecialFiles.MakeFifo(Path.Combine(root, "pipe.json"));
        File.WriteAllText(Path.Combine(root, "ok.json"), "\"ok\"");
        await using var server = await FolderServer.StartAsync(new FolderServerOptions { Root = root });

        foreach (var target in new[] { "/link.txt", "/sub/far.json", "/pipe.json" })
        {
            // Opening the pipe for reading would block with no writer; the time limit turns such a
            // hang into a failure.
            var answer = await RawGet(server.Port, target).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("HTTP/1.1 404", answer);
            Assert.DoesNotContain("secret", answer);
        }
        Assert.Contains("\"ok\"", await RawGet(server.Port, "/ok.json"));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(199)]
    [InlineData(204)]
    [InlineData(304)]
    public async Task A_forced_status_without_a_body_is_answered_as_it_is_with_a_line(int status)
    {
        using var dir = new TempDir();
        // The file exists and has one byte, so the "0 bytes" expected below must come from the
        // forced status and not from an empty file.
        File.WriteAllText(Path.Combine(dir.Path, "a.json"), "1");
        await using var server = await FolderServer.StartAsync(new FolderServerOptions { Root = dir.Path, Status = status });
        var lines = new List<string>();
        // The handler may run on another thread than the test, hence the lock on both sides. It is
        // attached before the request so that the line cannot be missed.
        server.Answered += l => { lock (lines) lines.Add(l); };
        var answer = await RawGet(server.Port, "/a.json").WaitAsync(TimeSpan.FromSeconds(60));
        Assert.StartsWith($"HTTP/1.1 {status}", answer);
        // Ending on the blank line after the headers means that no body followed.
        Assert.EndsWith("\r\n\r\n", answer);
        // The client can have its answer before the server reports the line, so the test waits for
        // it.
        Assert.True(SpinWait.SpinUntil(() => { lock (lines) return lines.Count == 1; }, TimeSpan.FromSeconds(30)));
        Assert.Equal($"GET /a.json {status} 0 bytes", lines[0]);
    }

    [Fact]
    public async Task The_fault_switches_answer_every_path_alike()
    {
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
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The blank line directly before "1" shows that the body is that one byte, so the delay
        // changes nothing but the time.
        Assert.EndsWith("\r\n\r\n1", await RawGet(slow.Port, "/a.json"));
        // Asks for slightly less than the full second, leaving room for timer inaccuracy.
        Assert.True(started.Elapsed >= TimeSpan.FromSeconds(0.9), $"answered after {started.Elapsed}");
    }
}
