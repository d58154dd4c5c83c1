/*
 * Boots the game against a local database server and follows the remote configuration: read the
 * version, compare it with the one in force, download config.json, check it, put it in force,
 * cache it and announce it. RemoteWorld holds the game, the server and the log. Until steps frames
 * up to a given log line, and Settle runs on after it so that a late mistake still shows. Tests
 * judge by the log, the server's request list, the "marker" value, the cache file and the Loaded
 * count.
 */
using System.Text.Json.Nodes;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig;

/// <summary>The version check and the download against a real database server on 127.0.0.1.</summary>
public class ConfigDownloadTests
{
    /// <summary>
    /// Its version 8 is one above the shipped 7. The marker tells which configuration is in force:
    /// "server" for this one, "shipped" for the device's own.
    /// </summary>
    private const string NewConfig = """{"data_version": 8, "ad_after_level": 2, "marker": "server", "crosspromo_url": "http://127.0.0.1/v.json"}""";

    [Fact]
    public void Server_version_equal_to_the_local_one_downloads_nothing()
    {
        using var w = new RemoteWorld(RemoteWorld.Db("7", NewConfig));
        w.Until("Firebase: Local config file is up to date!");
        w.Settle();

        // The exact list shows that only the version was asked for and config.json was not.
        Assert.Equal(["/config/data_version.json"], w.Server.Server.Requests);
        Assert.Equal("shipped", w.Fb.GetConfigValueStr("marker", ""));
        Assert.Equal(0, w.Loaded);
        Assert.False(File.Exists(w.CachePath));
        Assert.DoesNotContain("Firebase: Load configuration from DB", w.Lines);
    }

    [Fact]
    public void A_newer_server_version_is_downloaded_put_in_force_cached_and_announced_in_the_same_run()
    {
        // The line break after the 8 must not keep it from being read as a number.
        using var w = new RemoteWorld(RemoteWorld.Db("8\n", NewConfig));
        // The last line of the chain checked below, so the steps before it are done by now.
        w.Until("Firebase: File saved! [" + w.CachePath + "]");
        w.Settle();

        Assert.Equal(1, w.Loaded);
        Assert.Equal("server", w.Fb.GetConfigValueStr("marker", ""));
        // The 6 is only the fallback for a missing key, so a 2 must come from the download.
        Assert.Equal(2, w.Fb.GetConfigValueInt("ad_after_level", 6));
        Assert.Equal(2, w.S.Facade.config.dontShowInterstitialsUntilLevel); // the facade refreshed on the event
        // Cuts off the lines of the start before the check. What remains must be this chain
        // exactly, so an extra, missing or swapped line fails.
        var chain = w.FirebaseLines.SkipWhile(l => l != "Firebase: Check latest configuration file version").ToList();
        Assert.Equal(
            ["Firebase: Check latest configuration file version", "Firebase: New config file available!", "Firebase: Load configuration from DB",
             "Firebase: Config received [" + NewConfig + "]", "Firebase: Save json to " + w.CachePath, "Firebase: File saved! [" + w.CachePath + "]"],
            chain);
        // The cache holds the download: a later start finds it newer than the shipped default.
        var cached = new JsonCacheFile(() => w.S.App.DataDirectory, w.S.Rt.Resources, new Log { WriteToConsole = false }, JsonCacheLines.Config)
            .Load(FirebaseSystem.CacheFileName);
        // Both sides are parsed and written again, so content is compared and spacing is not.
        Assert.Equal(JsonNode.Parse(NewConfig)!.ToJsonString(), cached!.ToJsonString());
    }

    [Theory]
    [InlineData("\"8\"")]   // a string in quotes counts as 0
    [InlineData("null")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("8.5")]
    public void A_server_version_that_is_no_positive_integer_stops_without_a_line(string version)
    {
        using var w = new RemoteWorld(RemoteWorld.Db(version, NewConfig));
        w.Until("Firebase: Check latest configuration file version");
        // The refusal logs nothing to wait for. The test waits for the request to reach the server
        // and then lets Settle give the answer time to be handled.
        Frames.StepUntil(w.S.Rt, () => w.Server.Server.Requests.Count == 1);
        w.Settle(40);

        Assert.Equal("Firebase: Check latest configuration file version", w.FirebaseLines[^1]);
        Assert.Equal(["/config/data_version.json"], w.Server.Server.Requests);
        Assert.Equal("shipped", w.Fb.GetConfigValueStr("marker", ""));
    }

    /// <summary>
    /// The columns are a name, the served files, a status for all answers, garbage for all answers,
    /// and the expected last Firebase line with its level. "404" serves the version but no
    /// document, so the download fails. "500" fails already at the version, hence another line at
    /// Info. Garbage everywhere gives a version that is no number, so the check line stays the
    /// last.
    /// </summary>
    public static TheoryData<string, IReadOnlyDictionary<string, string>, int?, bool, string> Failures => new()
    {
        { "404", RemoteWorld.Db("8"), null, false, "[Error] Firebase: Can not read config! GET config.json: HTTP 404 Not Found" },
        { "500", RemoteWorld.Db("8", NewConfig), 500, false, "[Info] Firebase: Server config not found!" },
        { "garbage body", RemoteWorld.Db("8", "<html>\u0001 not json"), null, false,
            "[Error] Firebase: The received configuration is not a JSON object; the configuration in force stays" },
        { "garbage everywhere", RemoteWorld.Db("8", NewConfig), null, true, "[Info] Firebase: Check latest configuration file version" },
        { "non-object body", RemoteWorld.Db("8", "[1, 2, 3]"), null, false,
            "[Error] Firebase: The received configuration is not a JSON object; the configuration in force stays" },
        { "duplicate keys", RemoteWorld.Db("8", """{"data_version": 8, "a": 1, "a": 2}"""), null, false,
            "[Error] Firebase: The received configuration is not a JSON object; the configuration in force stays" },
        // A download that does not carry the announced version would replace a newer one the device has.
        { "no data_version of its own", RemoteWorld.Db("8", """{"ad_after_level": 99, "marker": "server"}"""), null, false,
            "[Error] Firebase: The received configuration has no data_version, not the announced 8; the configuration in force stays" },
        { "an older data_version", RemoteWorld.Db("8", """{"data_version": 1, "marker": "server"}"""), null, false,
            "[Error] Firebase: The received configuration has data_version 1, not the announced 8; the configuration in force stays" },
        { "body over the limit", RemoteWorld.Db("8", "{\"data_version\": 8, \"pad\": \"" + new string('x', HttpFetcher.DefaultMaxBytes) + "\"}"), null, false,
            $"[Error] Firebase: Can not read config! GET config.json: answer larger than {HttpFetcher.DefaultMaxBytes} bytes" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_keeps_the_configuration_in_force(string what, IReadOnlyDictionary<string, string> files, int? status, bool garbage, string last)
    {
        using var w = new RemoteWorld(files, status: status, garbage: garbage);
        // Kept to compare by reference later: a rejected download may not even swap in an equal
        // copy.
        var inForce = w.Fb.config_data;
        w.Until("Firebase: Check latest configuration file version");
        // Skips the level in front of the text: in "[Info] Firebase: ..." the bracket closes at
        // index 5, so the text starts at 7. For "garbage everywhere" the line is there already and
        // the wait ends at once; Settle then covers the answer.
        Frames.StepUntil(w.S.Rt, () => w.S.Log.Lines.Last().Text == last[(last.IndexOf(']') + 2)..] || w.Lines.Contains(last[(last.IndexOf(']') + 2)..]),
            what: what);
        w.Settle(40);

        // Other parts of the game may log later, so the last line with the Firebase prefix is
        // taken. Its level is compared as well as its text.
        var lastLine = w.S.Log.Lines.Last(l => l.Text.StartsWith("Firebase: ", StringComparison.Ordinal));
        Assert.Equal(last, $"[{lastLine.Level}] {lastLine.Text}");
        Assert.Same(inForce, w.Fb.config_data);
        Assert.Equal("shipped", w.Fb.GetConfigValueStr("marker", ""));
        Assert.Equal(0, w.Loaded);
        Assert.False(File.Exists(w.CachePath), what);
    }

    [Fact]
    public void An_answer_that_times_out_keeps_the_configuration_and_the_frames_keep_stepping()
    {
        // The answer is held for 3 s and the request gives up after 1 s, so the time-out is what
        // ends the check.
        using var w = new RemoteWorld(RemoteWorld.Db("8", NewConfig), delay: TimeSpan.FromSeconds(3), timeout: TimeSpan.FromSeconds(1));
        w.Until("Firebase: Check latest configuration file version");
        var frames = w.Until("Firebase: Server config not found!");

        // A loop that waited on the answer would have stepped one frame at most; how many more depends on the machine.
        Assert.True(frames >= 3, $"{frames} frames");
        Assert.Equal("shipped", w.Fb.GetConfigValueStr("marker", ""));
    }

    [Fact]
    public void While_the_server_holds_its_answer_frames_keep_stepping_and_the_download_lands_on_a_later_frame()
    {
        using var w = new RemoteWorld(RemoteWorld.Db("8", NewConfig), delay: TimeSpan.FromSeconds(2));
        w.Until("Firebase: Check latest configuration file version");
        var asked = w.S.Rt.Time.FrameCount;
        long updatesWhileWaiting = 0;
        // A component in the scene counts its own updates, which shows that the game's objects
        // kept running and not just the frame number.
        var counter = w.S.Rt.Add(new SceneObject("counter")).AddComponent<FrameCounter>();

        w.Until("Firebase: File saved! [" + w.CachePath + "]");
        updatesWhileWaiting = counter.Updates;

        // Frames in the 2 s the answers are held: a blocked loop would step none; a loaded machine steps fewer than 120.
        Assert.True(w.S.Rt.Time.FrameCount - asked >= 3, $"the download landed {w.S.Rt.Time.FrameCount - asked} frames after it was asked for");
        Assert.True(updatesWhileWaiting >= 3, $"{updatesWhileWaiting} updates ran while the answers were held back");
        Assert.Equal(1, w.Loaded);
    }

    private sealed class FrameCounter : Component
    {
        public long Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void With_no_configuration_on_the_device_any_server_version_from_1_is_downloaded()
    {
        using var w = new RemoteWorld(RemoteWorld.Db("1", NewConfig), shipped: ""); // an empty resource: no default
        w.Until("Firebase: File saved! [" + w.CachePath + "]");

        // With no version on the device there is nothing to compare, so neither outcome of the
        // comparison is logged and the download starts directly.
        Assert.DoesNotContain("Firebase: New config file available!", w.Lines);
        Assert.DoesNotContain("Firebase: Local config file is up to date!", w.Lines);
        Assert.Contains("Firebase: config.json not found in the Assets/Resources folder!", w.Lines);
        // At start only the read of "crosspromo_url" asked for a parameter: the facade was not refreshed from nothing.
        Assert.Equal(1, w.Lines.TakeWhile(l => l != "Firebase: Check dependencies").Count(l => l == "Firebase: Configuration not loaded!"));
        Assert.Equal("server", w.Fb.GetConfigValueStr("marker", ""));
    }

    [Fact]
    public void A_configuration_in_force_without_a_version_ends_the_check_silently()
    {
        // Valid JSON without data_version. Unlike having no configuration at all, this does not
        // count as older, so the server's 8 is not downloaded.
        using var w = new RemoteWorld(RemoteWorld.Db("8", NewConfig), shipped: """{"marker": "shipped"}""");
        w.Until("Firebase: Check latest configuration file version");
        Frames.StepUntil(w.S.Rt, () => w.Server.Server.Requests.Count == 1);
        w.Settle(40);
        Assert.Equal("Firebase: Check latest configuration file version", w.FirebaseLines[^1]);
        Assert.Equal("shipped", w.Fb.GetConfigValueStr("marker", ""));
    }

    [Fact]
    public void Without_a_database_address_the_check_fails_and_the_device_configuration_stays()
    {
        using var w = new RemoteWorld(RemoteWorld.Db("8", NewConfig), databaseUrl: "");
        w.Until("Firebase: Server config not found!");
        // The server is up and holds a newer version, so the empty list shows that the missing
        // address alone stopped the check.
        Assert.Empty(w.Server.Server.Requests);
        Assert.Equal("shipped", w.Fb.GetConfigValueStr("marker", ""));
    }

    [Fact]
    public void A_long_configuration_is_logged_cut_on_one_line()
    {
        // The line break inside the JSON tests the one-line rule, and the 10,000 characters of
        // padding test the cut.
        var big = "{\"data_version\": 8,\n \"pad\": \"" + new string('y', 10_000) + "\"}";
        using var w = new RemoteWorld(RemoteWorld.Db("8", big));
        w.Until("Firebase: File saved! [" + w.CachePath + "]");

        var line = Assert.Single(w.Lines, l => l.StartsWith("Firebase: Config received [", StringComparison.Ordinal));
        // The extra 100 leave room for the prefix and for the closing note with the full length.
        Assert.True(line.Length < FirebaseSystem.MaxLoggedConfigChars + 100, $"{line.Length} characters");
        Assert.DoesNotContain('\n', line);
        // The note gives the length of the whole document as received, so a reader of the log can
        // tell how much was cut.
        Assert.EndsWith($"… ({big.Length} characters in all)]", line);
        Assert.Equal(10_000, w.Fb.GetConfigValueStr("pad", "").Length); // the whole document is in force
    }
}
