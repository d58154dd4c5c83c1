/*
 * Sends HttpFetcher's requests to local servers and checks how each one ends: whole, refused, too
 * large, timed out, redirected or failed. Fixture ties a fetcher to a Runtime's dispatcher; since
 * results are handed over during a frame, its Fetch starts the request and then steps frames until
 * the task completes. LocalServer supplies files, error codes and delays, and RedirectServer adds
 * the 302 answers. Tests own their servers and fixture and dispose them at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Platform;

/// <summary>The shared HTTP client against a real server on 127.0.0.1.</summary>
public class HttpFetcherTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly Runtime Rt = new(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        public readonly HttpFetcher Http;

        public Fixture(TimeSpan? timeout = null, int maxBytes = HttpFetcher.DefaultMaxBytes) => Http = new HttpFetcher(Rt.Dispatcher, timeout, maxBytes);

        public HttpFetchResult Fetch(string url) => Fetch(url, out _);

        /// <summary>
        /// Counts the frames stepped while the request was open, which the time-out test needs.
        /// Failures are returned as results and not thrown, so Result can be read for a refused
        /// address too.
        /// </summary>
        public HttpFetchResult Fetch(string url, out int frames)
        {
            var task = Http.GetAsync(url);
            frames = Frames.StepUntil(Rt, () => task.IsCompleted, what: $"GET {url}");
            return task.Result;
        }

        public void Dispose()
        {
            // The fetcher goes first because it hands its results to the runtime's dispatcher.
            Http.Dispose();
            Rt.Dispose();
        }
    }

    [Fact]
    public void A_file_arrives_whole_with_the_servers_address_in_place_of_the_placeholder()
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["config/data_version.json"] = "7", ["v.json"] = """{"next": "{base}/c.json"}""" });
        using var f = new Fixture();

        var version = f.Fetch(server.Base + "/config/data_version.json");
        var linked = f.Fetch(server.Base + "/v.json");

        Assert.Equal((HttpFetchStatus.Ok, 200, "7"), (version.Status, version.StatusCode, version.Text));
        // With $$ only double braces are filled in, so the JSON keeps its single ones. The {base}
        // in the served file must have become the server's address.
        Assert.Equal($$"""{"next": "{{server.Base}}/c.json"}""", linked.Text);
    }

    [Fact]
    public void Failures_come_back_as_results_with_a_reason()
    {
        using var files = LocalServer.Start();
        using var failing = LocalServer.Start(status: 500);
        using var f = new Fixture();

        var missing = f.Fetch(files.Base + "/nothing.json");
        var broken = f.Fetch(failing.Base + "/config.json");
        // Uri folds the leading ../ steps away, so this asks for /etc/passwd below the server's
        // own root and ends as an HTTP error like other missing files.
        var escape = f.Fetch(files.Base + "/../../etc/passwd");

        Assert.Equal((HttpFetchStatus.HttpError, 404), (missing.Status, missing.StatusCode));
        Assert.Equal((HttpFetchStatus.HttpError, 500), (broken.Status, broken.StatusCode));
        Assert.Contains("500", broken.Error);
        Assert.Equal(HttpFetchStatus.HttpError, escape.Status);
        Assert.Null(missing.Body);
    }

    /// <summary>
    /// The first two have a scheme of the wrong kind and the last two have none; both kinds end as
    /// Refused with the same reason.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("config.json")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_fetched(string url)
    {
        using var f = new Fixture();
        var r = f.Fetch(url);
        Assert.Equal(HttpFetchStatus.Refused, r.Status);
        Assert.Contains("not an http or https address", r.Error);
    }

    [Fact]
    public void A_body_over_the_limit_is_refused_and_one_at_the_limit_arrives()
    {
        using var server = LocalServer.Start();
        server.Write("at.json", new byte[1000]);
        server.Write("over.json", new byte[1001]);
        using var f = new Fixture(maxBytes: 1000);

        // The limit is inclusive: 1000 bytes pass and 1001 do not. The larger body is dropped
        // whole, so no cut-off part can be taken for the file.
        Assert.Equal(1000, f.Fetch(server.Base + "/at.json").Body!.Length);
        var over = f.Fetch(server.Base + "/over.json");
        Assert.Equal(HttpFetchStatus.TooLarge, over.Status);
        Assert.Null(over.Body);
    }

    [Fact]
    public void An_answer_held_back_past_the_time_out_ends_as_timed_out_while_frames_keep_stepping()
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["slow.json"] = "1" }, delay: TimeSpan.FromSeconds(5));
        // 600 ms against an answer held for 5 s: the time-out comes first by a wide margin, yet
        // leaves time for several frames.
        using var f = new Fixture(timeout: TimeSpan.FromMilliseconds(600));

        var r = f.Fetch(server.Base + "/slow.json", out var frames);

        Assert.Equal(HttpFetchStatus.TimedOut, r.Status);
        // A loop that waited on the request would have stepped one frame at most; how many more depends on the machine.
        Assert.True(frames >= 3, $"only {frames} frames stepped while the request waited");
    }

    [Fact]
    public void The_result_is_seen_on_the_frame_loop_at_a_later_frame_never_inline()
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["a.json"] = "{}" });
        using var f = new Fixture();
        var loopThread = Environment.CurrentManagedThreadId;
        int? seenOn = null;
        long seenAtFrame = -1;
        // The callback should run inside a step on this same thread, so the two variables need no
        // lock.
        f.Http.Get(server.Base + "/a.json", r => { seenOn = Environment.CurrentManagedThreadId; seenAtFrame = f.Rt.Time.FrameCount; });

        Thread.Sleep(300); // the answer is in long before the next frame
        // No frame has been stepped yet, so the callback may not have run even though the answer
        // is in.
        Assert.Null(seenOn);
        Frames.StepUntil(f.Rt, () => seenOn != null);

        Assert.Equal(loopThread, seenOn);
        // The request was made before the first frame, so a count of 1 or more shows that a
        // stepped frame delivered it.
        Assert.True(seenAtFrame >= 1);
    }

    [Theory]
    [InlineData("https://127.0.0.1:9/elsewhere.json", HttpFetchStatus.Failed)] // followed up to https (nobody listens there)
    [InlineData("ftp://127.0.0.1/elsewhere.json", HttpFetchStatus.Refused)]
    [InlineData("/same-scheme.json", HttpFetchStatus.Ok)]
    public void Redirects_are_followed_when_they_keep_the_scheme_or_move_up_to_https(string location, HttpFetchStatus expected)
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["same-scheme.json"] = "\"moved\"" });
        // A bare path is joined to the file server's address, which has another port than the
        // redirector. The redirect that must succeed therefore changes the port and keeps the
        // scheme.
        var target = location.StartsWith('/') ? server.Base + location : location;
        using var redirector = new RedirectServer(target);
        using var f = new Fixture();

        var r = f.Fetch(redirector.Base + "/config.json");

        Assert.Equal(expected, r.Status);
        if (expected == HttpFetchStatus.Ok) Assert.Equal("\"moved\"", r.Text);
        if (expected == HttpFetchStatus.Refused) Assert.Contains("redirect from http to ftp refused", r.Error);
        // Failed has to come from the connection to the dead port. A message about the redirect
        // would mean that the rule had stopped it.
        if (expected == HttpFetchStatus.Failed) Assert.DoesNotContain("redirect from", r.Error);
    }

    /// <summary>
    /// The host plays no part: a.example to b.example passes under one scheme, while https to http
    /// is refused on the same host.
    /// </summary>
    [Theory]
    [InlineData("http://a.example/x", "https://a.example/y", true)]
    [InlineData("http://a.example/x", "http://b.example/y", true)]
    [InlineData("https://a.example/x", "https://b.example/y", true)]
    [InlineData("https://a.example/x", "http://a.example/y", false)]
    [InlineData("http://a.example/x", "file:///etc/passwd", false)]
    [InlineData("https://a.example/x", "ftp://a.example/y", false)]
    public void Only_the_upgrade_to_https_may_change_a_redirects_scheme(string from, string to, bool allowed) =>
        Assert.Equal(allowed, HttpFetcher.MayRedirect(new Uri(from), new Uri(to)));

    [Fact]
    public void A_completion_that_throws_is_logged_on_the_loop()
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["a.json"] = "1" });
        using var f = new Fixture();
        bool ran = false;
        // The flag is set before the throw, so the wait below ends even though the handler never
        // returns normally.
        f.Http.Get(server.Base + "/a.json", _ => { ran = true; throw new InvalidOperationException("handler broke"); });
        Frames.StepUntil(f.Rt, () => ran);
        // One more frame after the throw, which also shows that the loop still steps.
        f.Rt.Step(1 / 60f);
        Assert.Contains(f.Rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("handler broke"));
    }

    /// <summary>A bare HTTP/1.1 listener on 127.0.0.1 that answers every request with a 302 to one address.</summary>
    private sealed class RedirectServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Base has the real one only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

        public RedirectServer(string location)
        {
            _listener.Start();
            // The loop runs unobserved beside the test and serves one client at a time. Dispose
            // stops the listener, which makes the pending accept throw and so ends the loop.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try { client = await _listener.AcceptTcpClientAsync(); }
                    catch (Exception) { return; }
                    using (client)
                    {
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        var head = "";
                        // The request may come in pieces, so reading goes on to the blank line
                        // that ends the headers. A read of 0 means that the client has closed.
                        while (!head.Contains("\r\n\r\n"))
                        {
                            var n = await stream.ReadAsync(buffer);
                            if (n == 0) break;
                            head += Encoding.ASCII.GetString(buffer, 0, n);
                        }
                        // The length of 0 tells the client that the answer is complete, as the
                        // connection is closed right after it.
                        var answer = $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
                        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
                    }
                }
            });
        }

        public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        public void Dispose() => _listener.Stop();
    }
}
