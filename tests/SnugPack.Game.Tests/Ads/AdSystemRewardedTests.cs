/*
 * Checks the life of one rewarded request, from ShowRewardedAd through video, close and reward to
 * a single true or false in the callback. Ready prepares a service set with a loaded 2 s video,
 * WatchToTheEnd plays it without closing, and AssertIdle confirms that the request state was
 * cleared. After a close without a reward the ad system waits for a grace period, 2 s by default,
 * before it answers false. The run times are chosen to land just before or after those limits.
 */
using Pocketplay;

namespace SnugPack.Game.Tests.Ads;

public class AdSystemRewardedTests
{
    /// <summary>
    /// Ready forces this length on whatever settings it is given, so the waits in the tests can be
    /// computed from it.
    /// </summary>
    private const float Video = 2f;

    /// <summary>
    /// The caller owns the result and must dispose it. The availability check makes a test fail
    /// here if the first second was too short to load a video.
    /// </summary>
    private static StartupServices Ready(TestAdSettings? settings = null, string? config = null)
    {
        var s = new StartupServices(config, adSettings: (settings ?? TestAdSettings.Default) with { VideoSeconds = Video });
        s.Run(1);
        Assert.True(s.Facade.IsRewardedVideoAvailable());
        return s;
    }

    /// <summary>Requests a video at "hint" and watches it to its end; the answers land in the list.</summary>
    private static List<bool> WatchToTheEnd(StartupServices s)
    {
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        // The extra 0.3 s leaves room for the opening and for frame steps. The video then stays
        // open until Close is called, so no answer has come yet.
        s.Run(Video + 0.3f);
        Assert.True(s.Network.VideoCompleted);
        Assert.True(s.Ads.rewardedAdOpen);
        Assert.Empty(answers);
        // This list is still the callback's target, so later answers show up in it.
        return answers;
    }

    /// <summary>
    /// A finished request must leave nothing behind that a late SDK event or the next request could
    /// pick up.
    /// </summary>
    private static void AssertIdle(AdSystem ads)
    {
        Assert.Null(ads.adCallbackFunction);
        Assert.False(ads.rewardedAdOpen);
        Assert.False(ads.rewardedAdRewarded);
        Assert.Equal(0f, ads.rewardedAdTimeoutTimer);
        Assert.Equal("unknown", ads.rewardedPlace);
    }

    [Fact]
    public void A_reward_before_the_close_answers_true_at_the_close()
    {
        using var s = Ready();
        var answers = WatchToTheEnd(s);
        s.Network.Close();
        Assert.Empty(answers); // the close is delivered on the loop, not inside the press
        s.Run(0.1f);
        Assert.Equal([true], answers);
        AssertIdle(s.Ads);
        // Longer than the 2 s grace, so a timer left running would show itself as a second answer.
        s.Run(5);
        Assert.Equal([true], answers);
        Assert.Equal(["Firebase: Log event showad_rewarded[place:hint]", "Firebase: Log event rewardedad_rewarded[place:hint]"],
            s.EventLines().Where(l => l.Contains("rewarded")));
    }

    [Fact]
    public void A_reward_1_s_after_the_close_within_the_grace_answers_true_when_it_arrives()
    {
        using var s = Ready(TestAdSettings.Default with { Reward = TestAdRewardTiming.AfterClose, RewardDelaySeconds = 1 });
        Assert.Equal(2f, s.Facade.config.rewardedAdTimeoutInSeconds);
        var answers = WatchToTheEnd(s);
        s.Network.Close();
        // At 0.8 s after the close the reward is still 0.2 s away and about 1.2 s of grace remain.
        // At 1.3 s the reward has come, before the grace could end.
        s.Run(0.8f);
        Assert.Empty(answers);
        Assert.False(s.Ads.rewardedAdOpen);
        Assert.True(s.Ads.rewardedAdTimeoutTimer > 1); // the grace is running
        s.Run(0.5f);
        Assert.Equal([true], answers);
        AssertIdle(s.Ads);
        s.Run(3);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void No_reward_within_the_grace_answers_false_once_it_runs_out()
    {
        using var s = Ready(TestAdSettings.Default with { Reward = TestAdRewardTiming.Never });
        var answers = WatchToTheEnd(s);
        s.Network.Close();
        // Samples the grace from both sides: 1.8 s is inside it, 2.3 s is past it.
        s.Run(1.8f);
        Assert.Empty(answers);
        s.Run(0.5f);
        Assert.Equal([false], answers);
        AssertIdle(s.Ads);
    }

    [Fact]
    public void A_reward_that_comes_after_the_grace_is_reported_but_answers_nothing_more()
    {
        using var s = Ready(TestAdSettings.Default with { Reward = TestAdRewardTiming.AfterClose, RewardDelaySeconds = 3 });
        var answers = WatchToTheEnd(s);
        s.Network.Close();
        // The grace ends at 2 s and the reward comes at 3 s, so the checks at 2.4 s and 3.4 s lie
        // on either side of it. The late reward is logged with "unknown" because the false answer
        // had already cleared the place.
        s.Run(2.4f);
        Assert.Equal([false], answers);
        s.Run(1);
        Assert.Equal([false], answers);
        Assert.Contains("Firebase: Log event rewardedad_rewarded[place:unknown]", s.EventLines());
    }

    [Fact]
    public void Closing_the_video_early_earns_nothing()
    {
        using var s = Ready();
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("trash", answers.Add);
        s.Run(Video / 2);
        s.Network.Close();
        // An early close also waits out the 2 s grace, since at the close a late reward cannot be
        // ruled out.
        s.Run(2.3f);
        Assert.Equal([false], answers);
        Assert.DoesNotContain(s.EventLines(), l => l.Contains("rewardedad_rewarded"));
        Assert.Contains("Firebase: Log event showad_rewarded[place:trash]", s.EventLines());
    }

    [Fact]
    public void A_show_failure_answers_false_as_it_arrives_and_ends_the_request()
    {
        using var s = Ready(TestAdSettings.Default with { ShowFailure = true });
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        Assert.NotNull(s.Ads.adCallbackFunction); // the SDK had a video; the failure comes as an event
        s.Run(0.1f);
        Assert.Equal([false], answers);
        AssertIdle(s.Ads);
        // Events that arrive after the failure find no pending request and must not produce
        // another answer.
        s.Network.Inject(TestAdEvent.RewardedVideoAdClosed);
        s.Network.Inject(TestAdEvent.RewardedVideoAdRewarded);
        s.Run(3);
        Assert.Equal([false], answers);
        // The tolerance of 4 covers the 3.1 s that have run since the request.
        Assert.Equal(s.Ads.coolDownTime, s.Ads.coolDownTimer, 4f);
    }

    [Fact]
    public void With_no_video_available_the_answer_is_false_before_the_call_returns()
    {
        using var s = new StartupServices(adSettings: TestAdSettings.Default with { Fill = false });
        s.Run(1);
        var answers = new List<bool>();
        s.Facade.ShowRewardedAd("hint", answers.Add);
        Assert.Equal([false], answers);
        AssertIdle(s.Ads);
        Assert.DoesNotContain("ShowRewardedVideo()", s.Network.Calls);
    }

    [Fact]
    public void With_no_grace_a_close_without_reward_answers_false_at_once_instead_of_never()
    {
        // A timer at 0 also means that no grace is running, so counting down from 0 would never
        // end the request. The close has to answer by itself.
        using var s = Ready(TestAdSettings.Default with { Reward = TestAdRewardTiming.Never },
            """{ "ironSourceAppKey_Android": "k", "rewardedAdTimeoutInSeconds": 0 }""");
        var answers = WatchToTheEnd(s);
        s.Network.Close();
        s.Run(0.1f);
        Assert.Equal([false], answers);
        AssertIdle(s.Ads);
    }

    [Fact]
    public void A_callback_that_asks_for_the_next_video_keeps_its_new_request()
    {
        // With no load time the next video can be ready when the first answer asks for it from
        // inside its callback.
        using var s = Ready(TestAdSettings.Default with { LoadSeconds = 0 });
        var answers = new List<string>();
        s.Facade.ShowRewardedAd("hint", ok =>
        {
            answers.Add("hint:" + ok);
            // Runs while the first request is being finished, so the state of that one must be
            // cleared before its callback is called.
            s.Facade.ShowRewardedAd("trash", ok2 => answers.Add("trash:" + ok2));
        });
        s.Run(Video + 0.3f);
        s.Network.Close();
        s.Run(0.1f);
        Assert.Equal(["hint:True"], answers);
        Assert.NotNull(s.Ads.adCallbackFunction); // the second request is pending, not wiped by the first one's reset
        Assert.Equal("trash", s.Ads.rewardedPlace);
        s.Run(Video + 0.3f);
        s.Network.Close();
        s.Run(0.1f);
        Assert.Equal(["hint:True", "trash:True"], answers);
    }

    [Fact]
    public void A_request_that_shows_a_video_while_another_waits_in_its_grace_ends_that_one_with_false()
    {
        using var s = Ready();
        var first = new List<bool>();
        var second = new List<bool>();
        s.Facade.ShowRewardedAd("hint", first.Add);
        s.Run(0.5f);
        s.Network.Close(); // early: the first request waits out its grace
        // About 1 s of the first request's 2 s grace is left when the second request arrives.
        s.Run(1);
        Assert.True(s.Ads.rewardedAdTimeoutTimer > 0);
        Assert.True(s.Network.IsRewardedVideoAvailable()); // loaded again meanwhile

        s.Facade.ShowRewardedAd("trash", second.Add);
        Assert.Equal([false], first); // replaced: answered now, never again
        Assert.Equal("trash", s.Ads.rewardedPlace);
        // A timer left running would end halfway through the new 2 s video and answer the second
        // request with false.
        Assert.Equal(0f, s.Ads.rewardedAdTimeoutTimer);
        s.Run(Video + 0.3f);
        s.Network.Close();
        s.Run(3);
        Assert.Equal([false], first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void A_request_answered_at_once_leaves_the_pending_one_alone()
    {
        using var s = Ready();
        var first = new List<bool>();
        var second = new List<bool>();
        s.Facade.ShowRewardedAd("hint", first.Add);
        s.Run(0.5f);
        Assert.False(s.Network.IsRewardedVideoAvailable()); // the one video is on screen
        // A refused request must not touch the stored callback or place, which still belong to the
        // video being watched.
        s.Facade.ShowRewardedAd("trash", second.Add);
        Assert.Equal([false], second);
        Assert.Equal("hint", s.Ads.rewardedPlace);
        s.Run(Video);
        s.Network.Close();
        s.Run(0.1f);
        Assert.Equal([true], first);
    }

    [Fact]
    public void A_null_callback_is_refused_loudly()
    {
        using var s = Ready();
        // The null is rejected before the network is asked to show anything, so no video plays
        // without someone to answer.
        Assert.Throws<ArgumentNullException>(() => s.Ads.ShowRewardedAd("hint", null!));
        Assert.DoesNotContain("ShowRewardedVideo()", s.Network.Calls);
    }
}
