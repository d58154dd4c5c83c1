/*
 * Follows the start-up chain from the dependency check through initialisation, the A/B seed and
 * sign-in to the version check, and tests where it stops when a step fails or does not answer.
 * World takes a hook that scripts the platform's sign-in or dependency check before the services
 * boot; the tests then step frames to a known log line and look at the log, the analytics and the
 * store. Later steps depend on earlier ones, so a broken step shows up as the absence of what
 * follows it. Tests about stored values share a TempDir or write store.json before booting.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.RemoteConfig;

/// <summary>The start-up chain before the version check: dependencies, A/B seed, sign-in, deep links.</summary>
public class StartupChainTests
{
    /// <summary>
    /// The version check comes after sign-in, so this line means that the chain got through; its
    /// absence means that it stopped earlier.
    /// </summary>
    private const string Reached = "Firebase: Check latest configuration file version";

    /// <summary>
    /// The server offers version 7, the same as the shipped default, so the check ends without a
    /// download and adds nothing to what these tests look at.
    /// </summary>
    private static RemoteWorld World(Action<PlatformSet>? before = null, TempDir? dir = null, string recordExtra = "") =>
        new(RemoteWorld.Db("7"), dir: dir, before: before, recordExtra: recordExtra);

    [Fact]
    public void A_first_start_creates_the_user_and_a_later_start_logs_it_in()
    {
        using var w = World();
        w.Until(Reached);
        var auth = (ScriptedAnonymousAuth)w.S.Platform.Auth;

        // The whole sequence is compared, so moving a step fails here. Lines about the
        // configuration in force are left out because they do not belong to the chain.
        Assert.Equal(
            ["Firebase: Check dependencies", "Firebase: Dependencies available!", "Firebase: Init",
             $"Firebase: ABGroup: {w.Fb.default_seed % 2} [seed:{w.Fb.default_seed}]", "Firebase: SignIn",
             $"Firebase: User signed in successfully: ({auth.NewUserId})", "Firebase: Dynamic link receiver set!",
             "Firebase: Set Active screen name init / ", "Firebase: Log event user_created", Reached],
            w.FirebaseLines.Where(l => !l.StartsWith("Firebase: Configuration in force", StringComparison.Ordinal)));
        Assert.True(w.Fb.IsFirstStart());
        Assert.True(w.Fb.IsReady());
        Assert.Equal(auth.NewUserId, w.S.Analytics.UserId);
        Assert.Equal(["user_created"], w.S.Analytics.Events.Select(e => e.Name));
        Assert.Equal(auth.NewUserId, w.S.Analytics.Events[0].UserId);

        // The existing user must be set in the hook, before the chain runs; set afterwards, it
        // could come too late for the sign-in step.
        using var again = World(p => ((ScriptedAnonymousAuth)p.Auth).CurrentUser = new AuthUser("feedfacefeedfacefeedfacefeedface"));
        again.Until(Reached);
        Assert.Contains("Firebase: User already signed in. (feedfacefeedfacefeedfacefeedface)", again.Lines);
        Assert.Equal(["user_login"], again.S.Analytics.Events.Select(e => e.Name));
        Assert.False(again.Fb.IsFirstStart());
        Assert.True(again.Fb.IsReady());
        // A known user is taken over as it is, without a new anonymous sign-in.
        Assert.Equal(0, ((ScriptedAnonymousAuth)again.S.Platform.Auth).SignIns);
    }

    [Theory]
    [InlineData(SignInOutcome.Cancelled, "Firebase: SignInAnonymouslyAsync was canceled.")]
    [InlineData(SignInOutcome.Faulted, "Firebase: SignInAnonymouslyAsync encountered an error: System.InvalidOperationException: scripted sign-in failure")]
    public void A_failed_sign_in_ends_the_chain_initialised_but_not_ready(SignInOutcome outcome, string line)
    {
        using var w = World(p => ((ScriptedAnonymousAuth)p.Auth).Outcome = outcome);
        w.Until("Firebase: SignIn");
        // Waits for any error and not for the expected text, so that a wrong message fails in the
        // assertions below instead of running into the frame limit.
        Frames.StepUntil(w.S.Rt, () => w.S.Log.Lines.Any(l => l.Level == LogLevel.Error));
        w.Settle();

        var error = Assert.Single(w.S.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith(line, error.Text);
        // Initialisation is finished before sign-in begins, so the two flags part here:
        // bInitialized is true, while IsReady also needs a signed-in user.
        Assert.True(w.Fb.bInitialized);
        Assert.False(w.Fb.IsReady());
        Assert.DoesNotContain(Reached, w.Lines);
        Assert.Empty(w.Server.Server.Requests);
    }

    [Fact]
    public void Unavailable_dependencies_leave_the_service_uninitialised_and_analytics_local()
    {
        using var w = World(p => ((FixedDependencyCheck)p.Dependencies).Status = DependencyStatus.UnavailableMissing);
        w.Until("Firebase: Could not resolve all Firebase dependencies");
        w.Settle();
        // A game event sent without an initialised service must still be logged, but must not
        // reach analytics.
        w.S.Facade.LevelStarted(2);

        Assert.False(w.Fb.bInitialized);
        Assert.Empty(w.S.Analytics.Events);
        Assert.Contains("Firebase: Log event level_started[level_num:2]", w.Lines);
        Assert.DoesNotContain("Firebase: Init", w.Lines);
        Assert.Empty(w.Server.Server.Requests);
    }

    [Fact]
    public void While_the_dependency_check_has_not_answered_nothing_else_happens()
    {
        using var w = World(p => ((FixedDependencyCheck)p.Dependencies).Hold = true);
        w.Settle(30);
        Assert.Equal("Firebase: Check dependencies", w.FirebaseLines[^1]);
        Assert.False(w.Fb.bInitialized);
        // Going on after the release proves that the chain was waiting for the answer and had not
        // ended.
        w.S.Dependencies.Release();
        w.Until(Reached);
    }

    [Fact]
    public void The_seed_is_drawn_once_saved_at_once_and_read_back_unchanged()
    {
        using var dir = new TempDir();
        int seed;
        using (var first = World(dir: dir))
        {
            // Stops at sign-in on purpose: the store file is read while the first world is still
            // running, so a save made on shutdown cannot be what put the seed there.
            first.Until("Firebase: SignIn");
            seed = first.Fb.default_seed;
            Assert.InRange(seed, 1, 9999);
            // On disk already: a crash now keeps the player in the same group.
            Assert.Contains($"\"ab_seed\": {seed}", File.ReadAllText(dir.File("store.json")));
            Assert.Equal(seed % 2 == 0 ? "0" : "1", first.S.Analytics.UserProperties["ab_group"]);
        }
        // Opened after the first world has been disposed and on the same directory, so the seed
        // can only match by being read back from the store.
        using var second = World(dir: dir);
        second.Until("Firebase: SignIn");
        Assert.Equal(seed, second.Fb.default_seed);
        Assert.Contains($"Firebase: ABGroup: {seed % 2} [seed:{seed}]", second.Lines);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(9999, 1)]
    [InlineData(1, 1)]
    public void The_group_is_the_seed_modulo_two(int seed, int group)
    {
        using var dir = new TempDir();
        // Writing the store before booting fixes the seed, so no random draw is involved: 4 % 2
        // gives group 0, 9999 % 2 gives group 1.
        File.WriteAllText(dir.File("store.json"), "{\"ints\": {\"ab_seed\": " + seed + "}, \"strings\": {}}");
        using var w = World(dir: dir);
        w.Until(Reached);
        Assert.Equal(group, w.Fb.GetUserABGroup());
        Assert.Equal(group.ToString(), w.S.Analytics.UserProperties["ab_group"]);
        Assert.Contains($"Firebase: ABGroup: {group} [seed:{seed}]", w.Lines);
    }

    [Fact]
    public void An_amazon_build_skips_the_dependency_check_and_sets_the_group_only_after_sign_in()
    {
        string? groupAtInit = "unset";
        // Sign-in is scripted to be cancelled, so this world cannot reach the point where the
        // group is set.
        using var w = World(p => ((ScriptedAnonymousAuth)p.Auth).Outcome = SignInOutcome.Cancelled, recordExtra: ", \"buildForAmazon\": true");
        // The first frame ran initialisation at once; the sign-in has not completed yet.
        groupAtInit = w.S.Analytics.UserProperties.GetValueOrDefault("ab_group");
        Assert.Contains("Firebase: Init", w.Lines);
        Assert.DoesNotContain("Firebase: Check dependencies", w.Lines);
        Assert.Equal(0, w.S.Dependencies.Checks);
        // The variable starts as "unset", so null can only come from the lookup, which means that
        // the property was absent.
        Assert.Null(groupAtInit);

        using var ok = World(recordExtra: ", \"buildForAmazon\": true");
        ok.Until(Reached);
        Assert.NotNull(ok.S.Analytics.UserProperties.GetValueOrDefault("ab_group"));
    }

    [Theory]
    [InlineData("\"crosspromo_url\": \"https://127.0.0.1/v.json\",", "https://127.0.0.1/v.json")]
    [InlineData("\"crosspromo_url\": \"\",", "kept")]
    [InlineData("", "kept")]
    [InlineData("\"crosspromo_url\": \"javascript:alert(1)\",", "kept")]
    [InlineData("\"crosspromo_url\": \"file:///etc/passwd\",", "kept")]
    public void Only_an_http_or_https_crosspromo_url_is_copied_to_the_store_at_start(string member, string stored)
    {
        using var dir = new TempDir();
        // The store already holds "kept", so the test can tell a URL that was refused or left out
        // from one that was copied over it.
        File.WriteAllText(dir.File("store.json"), """{"ints": {}, "strings": {"crosspromo_url": "kept"}}""");
        using var s = new StartupServices(dir: dir, shippedConfig: true, shippedDefault: $$"""{ {{member}} "data_version": 1 }""");
        Assert.Equal(stored, s.Rt.Store.GetString(FirebaseSystem.CrossPromoUrlKey, ""));
        // A refused scheme is worth a warning; an empty or absent member leaves the stored URL
        // alone without one.
        Assert.Equal(member.Contains("javascript") || member.Contains("file:"),
            s.Lines(LogLevel.Warning).Any(l => l.Contains("crosspromo_url")));
    }

    [Fact]
    public void Links_are_seen_once_sign_in_has_subscribed_and_are_reported_from_the_receivers_thread()
    {
        using var w = World(p => ((FixedDependencyCheck)p.Dependencies).Hold = true);
        var links = (ScriptedDeepLinks)w.S.Platform.DeepLinks;
        // Sent while the dependency check is held, so nobody is subscribed yet. The link is lost
        // and not queued, as the later check for "/early" confirms.
        links.Deliver("https://snugpack.example/early");
        Assert.Equal(0, links.Subscribers);

        w.S.Dependencies.Release();
        w.Until(Reached);
        Assert.Equal(1, links.Subscribers);
        int? handlerThread = null;
        // The hook runs as the line is written and notes the current thread, which shows where the
        // link handler ran.
        w.S.Log.LineWritten += l => { if (l.Text.StartsWith("Firebase: Received dynamic link", StringComparison.Ordinal)) handlerThread = Environment.CurrentManagedThreadId; };
        links.Deliver("https://snugpack.example/level?n=7&x=%20");

        Assert.DoesNotContain(w.Lines, l => l.Contains("/early"));
        Assert.Contains("Firebase: Received dynamic link [https://snugpack.example/level?n=7&x=%20]", w.Lines);
        Assert.Contains("Firebase: Log event dynamic_link_received[orig_url:https://snugpack.example/level?n=7&x=%20]", w.Lines);
        var e = w.S.Analytics.Events.Single(x => x.Name == "dynamic_link_received");
        // The address is reported exactly as delivered, with its query and with %20 still encoded.
        Assert.Equal([("orig_url", (object)"https://snugpack.example/level?n=7&x=%20")], e.Parameters.Select(p => (p.Name, p.Value)));
        // The handler does not run on the thread that steps the frames here, so code added to it
        // must not assume that it is on the game loop.
        Assert.NotEqual(Environment.CurrentManagedThreadId, handlerThread);
    }
}
