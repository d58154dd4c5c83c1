/*
 * Drives the rewarded-ad flow with random step lists and counts the answers each request gets. The
 * CsCheck test and the seeded test both build a Setup and a Step array and pass them to Run, which
 * plays the steps against a fresh StartupServices. Run checks for double answers after each step,
 * then closes what is still open and expects exactly one answer per request. A trace of requests,
 * answers, closes and injected events goes into the failure messages.
 */
using CsCheck;
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Ads;

/// <summary>
/// Random runs of rewarded requests, player closes, SDK events out of turn, pauses and frame times: every request is
/// answered exactly once, and a request that was replaced has had its answer by the time the new one is stored.
/// </summary>
public class AdSystemRewardedPropertyTests
{
    private static readonly TestAdEvent[] RewardedEvents =
    [
        TestAdEvent.RewardedVideoAdOpened, TestAdEvent.RewardedVideoAdClosed, TestAdEvent.RewardedVideoAdRewarded,
        TestAdEvent.RewardedVideoAdShowFailed, TestAdEvent.RewardedVideoAvailabilityChanged, TestAdEvent.RewardedVideoAdStarted,
        TestAdEvent.RewardedVideoAdEnded,
    ];

    /// <summary>
    /// The seeded test casts rng.Next(6) to this enum, so a new member is not reached there until
    /// that bound grows.
    /// </summary>
    private enum Act { Request, Frames, Close, Inject, Timing, Pause }

    /// <summary>
    /// Arg is drawn from 0 to 20 and each act reduces it with its own modulo; Dt is a frame time,
    /// or a fifth of the reward delay for Timing.
    /// </summary>
    private readonly record struct Step(Act Act, float Dt, int Arg);

    private sealed record Setup(TestAdSettings Settings, int GraceSeconds, bool AdsOff);

    /// <summary>
    /// Out of 12 equally likely draws, 3 are requests, 4 frames and 2 closes, with 1 each for the
    /// rest, so requests often get time to play and finish.
    /// </summary>
    private static readonly Gen<Step> GenStep = Gen.Select(
        Gen.Int[0, 11], Gen.Float[0f, 0.6f], Gen.Int[0, 20],
        (k, dt, arg) => new Step(k switch
        {
            <= 2 => Act.Request,
            <= 6 => Act.Frames,
            <= 8 => Act.Close,
            9 => Act.Inject,
            10 => Act.Timing,
            _ => Act.Pause,
        }, dt, arg));

    /// <summary>
    /// Failing loads force Fill on, so a nonzero FailLoads is never paired with a network that has
    /// no ads. A show failure comes in 1 of 6 setups and ads off in 1 of 16; a grace of 0 is
    /// included on purpose of the range.
    /// </summary>
    private static readonly Gen<Setup> GenSetup = Gen.Select(
        Gen.Select(Gen.Bool, Gen.Int[0, 2], Gen.Int[0, 5], Gen.Int[0, 2], Gen.Float[0f, 3f]),
        Gen.Select(Gen.Float[0f, 3f], Gen.Float[0f, 1f], Gen.Int[0, 3], Gen.Int[0, 15]),
        (a, b) => new Setup(
            TestAdSettings.Default with
            {
                Fill = a.Item1 || a.Item2 > 0,
                FailLoads = a.Item2,
                ShowFailure = a.Item3 == 0,
                Reward = (TestAdRewardTiming)a.Item4,
                RewardDelaySeconds = a.Item5,
                VideoSeconds = b.Item1,
                LoadSeconds = b.Item2,
            },
            b.Item3,
            b.Item4 == 0));

    [Fact]
    public void Every_request_is_answered_exactly_once_and_never_after_it_was_replaced()
    {
        // Run reports a broken property by throwing. With a null seed CsCheck picks new cases on
        // each run.
        Gen.Select(GenSetup, GenStep.Array[1, 60]).Sample((setup, steps) => Run(setup, steps), iter: 400, seed: null);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Seeded_runs_hold_the_same_property(int seed)
    {
        // Fixed seeds make the property run the same way on every machine, beside the random exploration above.
        var rng = new Random(seed);
        // The 40 runs share one generator, so a failing run can be repeated only by replaying
        // those before it. Adding, removing or reordering rng calls changes the later cases.
        for (int run = 0; run < 40; run++)
        {
            var setup = new Setup(
                TestAdSettings.Default with
                {
                    Fill = rng.Next(4) > 0, FailLoads = rng.Next(3), ShowFailure = rng.Next(6) == 0,
                    Reward = (TestAdRewardTiming)rng.Next(3), RewardDelaySeconds = (float)rng.NextDouble() * 3,
                    VideoSeconds = (float)rng.NextDouble() * 3, LoadSeconds = (float)rng.NextDouble(),
                },
                rng.Next(4), rng.Next(16) == 0);
            var steps = Enumerable.Range(0, rng.Next(1, 60))
                .Select(_ => new Step((Act)rng.Next(6), (float)rng.NextDouble() * 0.6f, rng.Next(21))).ToArray();
            Run(setup, steps);
        }
    }

    private static void Run(Setup setup, Step[] steps)
    {
        // The booleans are spelled out because C# would format them as True and False, which JSON
        // does not accept.
        using var s = new StartupServices(
            $$"""{ "ironSourceAppKey_Android": "k", "rewardedAdTimeoutInSeconds": {{setup.GraceSeconds}}, "disableAds": {{(setup.AdsOff ? "true" : "false")}} }""",
            adSettings: setup.Settings);
        // Indexed by request id; the length of an inner list is the number of answers that request
        // has had.
        var answers = new List<List<bool>>();
        var trace = new List<string>();
        bool paused = false;

        void Request(bool chain)
        {
            int id = answers.Count;
            // The entry must exist before the call, since the callback can run before
            // ShowRewardedAd returns.
            answers.Add([]);
            trace.Add("request " + id + (chain ? " (its answer asks again)" : ""));
            s.Facade.ShowRewardedAd(id % 2 == 0 ? "hint" : "trash", ok =>
            {
                trace.Add($"answer {id}: {ok}");
                // Recorded before the chained request, whose own check expects this one to be
                // answered already.
                answers[id].Add(ok);
                // A chained request does not chain further, and the cap of 40 bounds the total
                // growth.
                if (chain && answers.Count < 40) Request(false);
            });
            bool stored = answers[id].Count == 0;
            if (!stored) return;
            // Stored as the pending request: every earlier one must have its answer by now.
            for (int earlier = 0; earlier < id; earlier++)
                Assert.True(answers[earlier].Count > 0, $"request {earlier} was replaced by {id} without an answer\n{string.Join("\n", trace)}");
        }

        foreach (var step in steps)
        {
            switch (step.Act)
            {
                case Act.Request:
                    Request(chain: step.Arg % 4 == 0);
                    break;
                case Act.Frames:
                    // Runs 1 to 8 frames, so at most 8 × 0.6 = 4.8 s pass in one step.
                    for (int i = 0; i <= step.Arg % 8; i++) s.Rt.Step(step.Dt);
                    break;
                case Act.Close:
                    if (s.Network.CanClose) { s.Network.Close(); trace.Add("close"); }
                    break;
                case Act.Inject:
                    var e = RewardedEvents[step.Arg % RewardedEvents.Length];
                    // Arguments 0 to 20 hit each of the seven events three times, with both values
                    // of available: event 0 comes from 0, 7 and 14.
                    s.Network.Inject(e, available: step.Arg % 2 == 0);
                    trace.Add("inject " + e);
                    break;
                case Act.Timing:
                    s.Network.Settings = s.Network.Settings with { Reward = (TestAdRewardTiming)(step.Arg % 3), RewardDelaySeconds = step.Dt * 5 };
                    break;
                case Act.Pause:
                    paused = !paused;
                    s.Rt.SetPaused(paused);
                    break;
            }
            // Zero answers are fine here, because the request may still be pending.
            foreach (var a in answers) Assert.True(a.Count <= 1, $"a request was answered twice\n{string.Join("\n", trace)}");
        }

        // The SDK ends what it showed: the player closes, the SDK reports its close, and time runs past any grace.
        // An answer may ask for the next video, so this goes on until nothing is pending.
        if (paused) s.Rt.SetPaused(false);
        // Each round lasts 100 × 0.1 = 10 s, well beyond the longest grace of 3 s. The limit of 50
        // turns a request that never gets its answer into a failure below instead of an endless
        // loop.
        for (int round = 0; round < 50 && s.Ads.adCallbackFunction != null; round++)
        {
            if (s.Network.CanClose) { s.Network.Close(); trace.Add("final close"); }
            s.Network.Inject(TestAdEvent.RewardedVideoAdClosed);
            for (int i = 0; i < 100; i++) s.Rt.Step(0.1f);
        }

        for (int id = 0; id < answers.Count; id++)
            Assert.True(answers[id].Count == 1, $"request {id} was answered {answers[id].Count} times\n{string.Join("\n", trace)}");
        Assert.DoesNotContain(s.Lines(LogLevel.Error), l => !l.StartsWith("Firebase: Configuration not loaded"));
    }
}
