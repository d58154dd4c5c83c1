/*
 * Runs the desktop sign-in, the deep-link channel, the database reader and the analytics file end
 * to end, on temp folders, real sockets or pipes and a local server. Sign-in and database tasks
 * are awaited by stepping a Runtime's frames until the task completes. Links are raised on the
 * listener's threads instead, so those tests lock their lists and wait on a semaphore. The
 * channel's address derives from the data folder, so a TempDir for each test keeps the channels
 * apart.
 */
using System.Net.Sockets;
using System.Text;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Platform;

/// <summary>The desktop's sign-in, deep links and database on real files, a real socket and a real server.</summary>
public class DesktopBackendTests
{
    private static readonly Log Quiet = new() { WriteToConsole = false };

    /// <summary>
    /// Blocking on Result straight away would stop the thread that steps the frames, so the frames
    /// run first and Result is read once the task has ended. A faulted task throws here; tests that
    /// expect a failure step by hand and look at IsFaulted.
    /// </summary>
    private static T Await<T>(Runtime rt, Task<T> task)
    {
        Frames.StepUntil(rt, () => task.IsCompleted);
        return task.Result;
    }

    [Fact]
    public void The_first_sign_in_keeps_a_random_128_bit_id_that_later_starts_find()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { Log = Quiet });
        var first = new DesktopAnonymousAuth(dir.Path, rt.Dispatcher, rt.Log);
        Assert.Null(first.CurrentUser);

        var user = Await(rt, first.SignInAnonymouslyAsync());

        // 32 hex digits of 4 bits each make the 128 bits. Upper case does not match, in line with
        // the refused upper-case id in the next test.
        Assert.Matches("^[0-9a-f]{32}$", user.UserId);
        Assert.Equal(user, first.CurrentUser);
        Assert.Equal(user.UserId, File.ReadAllText(dir.File(DesktopAnonymousAuth.FileName)).Trim());
        // A new instance on the same folder plays the later start: it has to know the user from
        // the file, before any sign-in call.
        Assert.Equal(user, new DesktopAnonymousAuth(dir.Path, rt.Dispatcher, rt.Log).CurrentUser);
        // Another folder must give another id, which rules out a constant or an id derived from
        // the machine. The test does not create this folder itself.
        Assert.NotEqual(user.UserId, Await(rt, new DesktopAnonymousAuth(dir.File("other"), rt.Dispatcher, rt.Log).SignInAnonymouslyAsync()).UserId);
    }

    /// <summary>
    /// The cases miss the format in different ways: wrong length and letters, the right 32 digits
    /// but in upper case, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("")]
    public void A_user_file_without_a_valid_id_counts_as_no_user(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(DesktopAnonymousAuth.FileName), content);
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { Log = log });
        Assert.Null(new DesktopAnonymousAuth(dir.Path, rt.Dispatcher, log).CurrentUser);
        // Single throws on none and on two, so the bad file must be reported exactly once.
        Assert.Contains("holds no valid user id", log.Lines.Single(l => l.Level == LogLevel.Warning).Text);
    }

    [Fact]
    public void A_sign_in_that_cannot_keep_its_id_fails()
    {
        using var dir = new TempDir();
        // A regular file stands where the data folder should be. Nothing can be created beneath
        // it, so the write fails whatever rights the test's user has.
        File.WriteAllText(dir.File("file"), "");
        using var rt = new Runtime(new RuntimeOptions { Log = Quiet });
        var task = new DesktopAnonymousAuth(dir.File("file"), rt.Dispatcher, rt.Log).SignInAnonymouslyAsync();
        Frames.StepUntil(rt, () => task.IsCompleted);
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public void A_sign_in_that_cannot_keep_its_id_logs_one_line_with_the_reason_and_no_stack_trace()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(DesktopAnonymousAuth.FileName)); // the id's file is a folder
        var log = new Log { WriteToConsole = false };
        using var rt = new Runtime(new RuntimeOptions { Log = log, StorePath = dir.File("store.json") });
        var platform = PlatformSet.Desktop(rt, dir.Path);
        ServiceBoot.Boot(rt, platform);
        // The boot starts the sign-in itself, so the failure can only be awaited through the log
        // and not through a task.
        Frames.StepUntil(rt, () => log.Contains("SignInAnonymouslyAsync encountered an error"));
        ((DesktopDeepLinks)platform.DeepLinks).Dispose();

        // Searches lines of every level, so a second report of the same failure from another layer
        // fails the test too.
        var error = Assert.Single(log.Lines, l => l.Text.Contains("SignInAnonymouslyAsync"));
        Assert.Contains(dir.File(DesktopAnonymousAuth.FileName), error.Text);
        // A .NET stack trace has line breaks and entries that begin with "at". The two checks
        // catch it both in its usual form and flattened onto one line.
        Assert.DoesNotContain('\n', error.Text);
        Assert.DoesNotContain(" at ", error.Text);
    }

    [Fact]
    public async Task Named_pipes_in_place_of_the_data_files_neither_block_nor_end_the_start()
    {
        using var dir = new TempDir();
        foreach (var name in new[] { "store.json", FirebaseSystem.CacheFileName, CrossPromo.CacheFile, "notifications.json", DesktopAnonymousAuth.FileName })
            SpecialFiles.MakeFifo(dir.File(name));
        var log = new Log { WriteToConsole = false };
        // Every reader opened these as files and waited for a writer that never comes.
        var (rt, platform) = await Task.Run(() =>
        {
            // Runs on a pool thread because a blocked open cannot be interrupted from here:
            // WaitAsync fails the test after 90 s and the run does not hang.
            var rt = new Runtime(new RuntimeOptions { Log = log, StorePath = dir.File("store.json") });
            var platform = PlatformSet.Desktop(rt, dir.Path);
            ServiceBoot.Boot(rt, platform);
            // The user id's file is a pipe as well, so reaching this line shows that the sign-in
            // got past its own file.
            Frames.StepUntil(rt, () => log.Contains("Firebase: User signed in successfully"));
            return (rt, platform);
        }).WaitAsync(TimeSpan.FromSeconds(90));
        ((DesktopDeepLinks)platform.DeepLinks).Dispose();
        // The runtime has to outlive the lambda that made it, so it is disposed by hand; a using
        // in there would have ended it before it was returned.
        rt.Dispose();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("store.json") && l.Text.Contains("not a regular file"));
    }

    // Both channels run here: .NET's named pipes on Linux are its own sockets, with Windows' naming and first-instance rule.
    private static ILinkTransport Transport(string kind, string dataDir) =>
        kind == "pipe" ? new NamedPipeLinkTransport(dataDir) : new UnixSocketLinkTransport(dataDir);

    [Theory]
    [InlineData("socket")]
    [InlineData("pipe")]
    public void A_second_launch_forwards_its_link_to_the_running_game_on_the_listeners_thread(string kind)
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        // The third argument is the link this game was itself started with. It must come out of
        // the same event as links forwarded later.
        using var links = new DesktopDeepLinks(dir.Path, log, "https://snugpack.example/start", Transport(kind, dir.Path));
        links.Start();
        Assert.True(links.IsListening);
        var got = new List<(string Url, int Thread)>();
        using var arrived = new SemaphoreSlim(0);
        // The handler is added after Start, yet the start link must still reach it, so a link that
        // comes before the first subscriber may not be lost.
        links.DynamicLinkReceived += (_, e) => { lock (got) got.Add((e.Url, Environment.CurrentManagedThreadId)); arrived.Release(); };
        // Waiting here before the second link is sent fixes the order of the list compared below.
        Assert.True(arrived.Wait(Frames.Deadline), "the start link was not delivered");

        Assert.True(DesktopDeepLinks.TryForward(dir.Path, "snugpack://level/12?from=mail", out var error, Transport(kind, dir.Path)), error);
        Assert.True(arrived.Wait(Frames.Deadline), "the forwarded link was not delivered");

        lock (got)
        {
            Assert.Equal(["https://snugpack.example/start", "snugpack://level/12?from=mail"], got.Select(g => g.Url));
            // The thread id in this lambda is read on the test's thread, so neither the start link
            // nor the forwarded one may have been raised on it.
            Assert.DoesNotContain(got, g => g.Thread == Environment.CurrentManagedThreadId);
        }
    }

    [Theory]
    [InlineData("socket")]
    [InlineData("pipe")]
    public void Forwarded_links_that_are_too_long_or_hold_control_characters_are_refused_and_the_listener_goes_on(string kind)
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        var transport = Transport(kind, dir.Path);
        using var links = new DesktopDeepLinks(dir.Path, log, transport: transport);
        links.Start();
        var got = new List<string>();
        using var arrived = new SemaphoreSlim(0);
        links.DynamicLinkReceived += (_, e) => { lock (got) got.Add(e.Url); arrived.Release(); };

        // The address before the padding has 18 characters, so this link is 28 bytes over the
        // limit. Send is used in place of TryForward so that the raw bytes reach the listener
        // whatever the sending side would check.
        Send(transport, "https://a.example/" + new string('x', DesktopDeepLinks.MaxLinkBytes + 10) + "\n");
        // Short enough and with a good scheme, but it holds the escape character that begins a
        // terminal colour code.
        Send(transport, "https://a.example/\u001b[31mred\n");
        // Passes on length and characters, but is no address: the third refusal counted below.
        Send(transport, "not a link\n");
        // The good link goes last, so it arrives only if the three refusals left the listener
        // running.
        Assert.True(DesktopDeepLinks.TryForward(dir.Path, "https://a.example/ok", out _, transport));
        Assert.True(arrived.Wait(Frames.Deadline), string.Join("\n", log.Lines.Select(l => l.Text)));

        // Connections are served side by side, so the refusals may be logged after the good link arrived.
        int Refused() => log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("DeepLinks: refusing", StringComparison.Ordinal));
        // Polls up to the deadline without failing by itself; the assert on the count then shows
        // how many refusals were logged.
        var deadline = DateTime.UtcNow + Frames.Deadline;
        while (Refused() < 3 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        lock (got) Assert.Equal(["https://a.example/ok"], got);
        Assert.Equal(3, Refused());
    }

    // The pipe's first-instance rule is Windows' own (.NET's pipes on Linux share one socket within a process); CI
    // checks it under Wine with two real launches.
    [Theory]
    [InlineData("socket")]
    public void A_second_game_on_the_same_data_folder_leaves_the_channel_to_the_first_and_a_closed_one_frees_it(string kind)
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        // Has no using because closing it halfway is a step of the test: the third game can listen
        // only after that.
        var first = new DesktopDeepLinks(dir.Path, log, transport: Transport(kind, dir.Path));
        first.Start();
        using (var second = new DesktopDeepLinks(dir.Path, log, transport: Transport(kind, dir.Path)))
        {
            second.Start();
            // Finding the channel taken is no exception: Start returns, IsListening stays false
            // and a warning tells where the links go.
            Assert.False(second.IsListening);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("DeepLinks: another game listens", StringComparison.Ordinal)
                && l.Text.EndsWith("links from later launches go there", StringComparison.Ordinal));
        }
        first.Dispose();
        // With nobody listening, TryForward must report false and not throw.
        Assert.False(DesktopDeepLinks.TryForward(dir.Path, "https://a.example/x", out _, Transport(kind, dir.Path)));
        using var third = new DesktopDeepLinks(dir.Path, log, transport: Transport(kind, dir.Path));
        third.Start();
        Assert.True(third.IsListening);
    }

    [Fact]
    public void Pipe_names_differ_by_data_folder_and_hold_no_part_of_its_path()
    {
        using var dir = new TempDir();
        var a = NamedPipeLinkTransport.PipeName(dir.File("a"));
        Assert.NotEqual(a, NamedPipeLinkTransport.PipeName(dir.File("b")));
        // A trailing separator names the same folder. If it changed the pipe's name, two launches
        // that spell the folder differently would not find each other.
        Assert.Equal(a, NamedPipeLinkTransport.PipeName(dir.File("a") + Path.DirectorySeparatorChar));
        // The anchored pattern has room for the prefix and 24 hex digits only, which is how the
        // test shows that no text of the path is in the name.
        Assert.Matches("^SnugPack-links-[0-9a-f]{24}$", a);
    }

    [Fact]
    public void A_socket_left_by_a_game_that_did_not_close_is_replaced_and_no_game_means_no_forwarding()
    {
        using var dir = new TempDir();
        var path = DesktopDeepLinks.SocketPath(dir.Path);
        File.WriteAllText(path, ""); // what a killed game leaves: a name nobody answers on

        // The file exists but the connect fails, so a leftover name must not be taken for a
        // running game.
        Assert.False(DesktopDeepLinks.TryForward(dir.Path, "https://a.example/x", out _));

        using var links = new DesktopDeepLinks(dir.Path, new Log { WriteToConsole = false });
        // A Unix socket cannot be bound to a name that exists, so Start has to clear the leftover
        // away first.
        links.Start();
        Assert.True(links.IsListening);
        // Closed ahead of the using so that the file can be checked. The using disposes it again,
        // so a second Dispose must do no harm.
        links.Dispose();
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Silent_connections_do_not_hold_up_a_link_sent_after_them()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        using var links = new DesktopDeepLinks(dir.Path, log);
        links.Start();
        using var arrived = new SemaphoreSlim(0);
        links.DynamicLinkReceived += (_, _) => arrived.Release();
        // ToList opens the connections now, ahead of the link; the bare query would open them only
        // when enumerated. They send nothing and stay open until the finally.
        var silent = Enumerable.Range(0, 20).Select(_ => Connect(dir.Path)).ToList();
        try
        {
            Assert.True(DesktopDeepLinks.TryForward(dir.Path, "https://a.example/after-the-silent-ones", out var error), error);
            // One at a time, 20 silent connections with a 2 s deadline each would take 40 s, which
            // is past this limit of 30 s.
            Assert.True(arrived.Wait(TimeSpan.FromSeconds(30)), "the link never arrived");
            // Served one at a time, the link would come only after every silent connection had been dropped.
            Assert.Contains(silent, s => !ClosedByPeer(s));
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }

    [Fact]
    public void A_sender_that_trickles_its_link_is_dropped_at_the_whole_message_deadline()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        using var links = new DesktopDeepLinks(dir.Path, log);
        links.Start();
        using var s = Connect(dir.Path);
        var started = DateTime.UtcNow;
        // The text has 1018 bytes, so at 50 ms each the loop could run for about 51 s. Only a
        // listener that hangs up ends it near the 2 s deadline.
        var dropped = false;
        // One byte every 50 ms never lets a per-read time-out expire; a deadline for the whole message does.
        foreach (var b in Encoding.ASCII.GetBytes("https://a.example/" + new string('x', 1000)))
        {
            // The listener may close between the check and the send, so a failed send counts as a
            // drop too.
            if (ClosedByPeer(s) || !TrySendByte(s, b)) { dropped = true; break; }
            Thread.Sleep(50);
        }
        Assert.True(dropped, $"the trickling sender was still being read after {(DateTime.UtcNow - started).TotalSeconds:0} s");
        // A closed connection alone could have another cause; the log must name the deadline.
        Assert.True(log.Contains("not sent whole within 2 s"), string.Join("\n", log.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void With_every_slot_held_a_later_sender_waits_for_one_and_its_link_still_arrives()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        // Slots come free only as silent connections run out of time, so a deadline of 1 s keeps
        // the wait short.
        using var links = new DesktopDeepLinks(dir.Path, log, messageDeadline: TimeSpan.FromSeconds(1));
        links.Start();
        using var arrived = new SemaphoreSlim(0);
        links.DynamicLinkReceived += (_, _) => arrived.Release();
        // Opens as many connections as may be served at once, so the link sent next finds no free
        // slot.
        var silent = Enumerable.Range(0, DesktopDeepLinks.MaxConnections).Select(_ => Connect(dir.Path)).ToList();
        try
        {
            Assert.True(DesktopDeepLinks.TryForward(dir.Path, "https://a.example/waited", out var error), error);
            Assert.True(arrived.Wait(TimeSpan.FromSeconds(60)), "the link waiting for a free slot was lost");
            Assert.True(log.Contains("not sent whole within 1 s"), "the link arrived before any slot was freed: the bound does not hold");
        }
        finally
        {
            foreach (var s in silent) s.Dispose();
        }
    }

    [Fact]
    public void A_launch_without_a_link_asks_the_running_game_to_show_its_window_and_delivers_no_link()
    {
        using var dir = new TempDir();
        var log = new Log { WriteToConsole = false };
        using var links = new DesktopDeepLinks(dir.Path, log);
        // Nobody listens before Start, so the request reports false; the same call succeeds below
        // once the channel is open.
        Assert.False(DesktopDeepLinks.TryBringForward(dir.Path, out _));
        links.Start();
        var urls = new List<string>();
        using var shown = new SemaphoreSlim(0);
        links.DynamicLinkReceived += (_, e) => { lock (urls) urls.Add(e.Url); };
        links.ShowRequested += () => shown.Release();

        Assert.True(DesktopDeepLinks.TryBringForward(dir.Path, out var error), error);
        Assert.True(shown.Wait(Frames.Deadline), "the show request was not delivered");
        lock (urls) Assert.Empty(urls);
        // The request carries no link, so it must not be logged as a refused one either: a single
        // line above or below Info fails the test.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Opens a connection that sends nothing by itself, which TryForward cannot do. It speaks to
    /// the Unix socket only, so it suits listeners made without a pipe transport. The caller
    /// disposes the socket.
    /// </summary>
    private static Socket Connect(string dataDir)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(DesktopDeepLinks.SocketPath(dataDir)));
        return s;
    }

    // The listener has closed its end: readable with nothing to read.
    private static bool ClosedByPeer(Socket s)
    {
        // A wait of 0 only looks and does not block. A connection that was reset throws instead,
        // and counts as closed.
        try { return s.Poll(0, SelectMode.SelectRead) && s.Available == 0; }
        catch (SocketException) { return true; }
    }

    private static bool TrySendByte(Socket s, byte b)
    {
        // Sending to a peer that has closed throws. The trickling test expects that end, so it
        // becomes false.
        try { return s.Send([b]) == 1; }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Writes the text as it stands; callers add the line break that ends a message. The listener
    /// may refuse and close before it has read everything, as with the link that is too long, so a
    /// broken write is ignored. A missing listener is not, since the test would then prove nothing.
    /// </summary>
    private static void Send(ILinkTransport transport, string text)
    {
        using var s = transport.Connect(out var error) ?? throw new InvalidOperationException($"nobody listens: {error}");
        try { s.Write(Encoding.UTF8.GetBytes(text)); } catch (IOException) { }
    }

    [Theory]
    [InlineData("config/../../etc/passwd")]
    [InlineData("config?x=1")]
    [InlineData("")]
    public void The_database_reads_only_plain_paths(string path)
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["config.json"] = "{}" });
        using var rt = new Runtime(new RuntimeOptions { Log = Quiet });
        using var http = new HttpFetcher(rt.Dispatcher);
        var task = new HttpCloudDatabase(() => server.Base, http, rt.Dispatcher).GetRawJsonAsync(path);
        Frames.StepUntil(rt, () => task.IsCompleted);
        Assert.True(task.IsFaulted);
        // A request that the server turned down could fault the task as well. The empty list shows
        // that the path was refused before anything was sent.
        Assert.Empty(server.Server.Requests);
    }

    [Fact]
    public void The_database_reads_a_path_as_its_json_file()
    {
        using var server = LocalServer.Start(new Dictionary<string, string> { ["config/data_version.json"] = "12" });
        using var rt = new Runtime(new RuntimeOptions { Log = Quiet });
        using var http = new HttpFetcher(rt.Dispatcher);
        // The base ends in a slash here and the path has no extension: both must still lead to the
        // served "config/data_version.json".
        Assert.Equal("12", Await(rt, new HttpCloudDatabase(() => server.Base + "/", http, rt.Dispatcher).GetRawJsonAsync("config/data_version")));
    }

    [Fact]
    public void On_the_desktop_analytics_reach_the_file_from_initialisation_on_with_user_id_and_group()
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false }, StorePath = dir.File("store.json") });
        var platform = PlatformSet.Desktop(rt, dir.Path);
        ServiceBoot.Boot(rt, platform);
        // This line ends the start's version check, which gets no answer here, so the level event
        // below comes after the start's own event.
        Frames.StepUntil(rt, () => rt.Log.Contains("Firebase: Server config not found!"));
        GameInterface.In(rt)!.LevelStarted(5);
        var analytics = (DesktopAnalyticsService)platform.Analytics;
        // The file is read while the service is still open, so events it may hold back have to be
        // written out first.
        analytics.Flush();
        ((DesktopDeepLinks)platform.DeepLinks).Dispose();

        var lines = File.ReadAllLines(dir.File(DesktopAnalyticsService.FileName)).Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
        var userId = File.ReadAllText(dir.File(DesktopAnonymousAuth.FileName)).Trim();
        var seed = FirebaseSystem.In(rt)!.default_seed;
        // The exact list, in file order: the first start on an empty folder gives user_created,
        // the call above gives level_started, and a further event would fail.
        Assert.Equal(["user_created", "level_started"], lines.Select(l => (string)l["name"]!));
        Assert.All(lines, l =>
        {
            Assert.Equal(userId, (string)l["user_id"]!);
            // The version every line carries is the app's, the one the log, title and version check show.
            Assert.Equal(AppVersion.Current, (string)l["app_version"]!);
            // The group is the remainder of the seed by 2, written as text: a seed of 10 gives "0"
            // and 11 gives "1".
            Assert.Equal((seed % 2).ToString(), (string)l["user_properties"]!["ab_group"]!);
        });
    }
}
