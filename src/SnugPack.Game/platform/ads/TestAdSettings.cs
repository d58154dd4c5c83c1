using System.Globalization;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// How the test-ad network behaves: whether loads fill, which loads and shows fail, when a watched video's reward
/// comes, and how long its countdowns run. The defaults fill every request and reward just before the close.
/// </summary>
public sealed record TestAdSettings
{
    public const float MaxSeconds = 600f;

    public static TestAdSettings Default { get; } = new();

    /// <summary>Loads are filled; false answers every load with "no fill".</summary>
    public bool Fill { get; init; } = true;

    /// <summary>The first this many loads of each format fail; later ones follow <see cref="Fill"/>.</summary>
    public int FailLoads { get; init; }

    /// <summary>Every show fails, after which the ad is used up and loads again.</summary>
    public bool ShowFailure { get; init; }

    /// <summary>When the reward of a video watched to the end is reported.</summary>
    public TestAdRewardTiming Reward { get; init; } = TestAdRewardTiming.BeforeClose;

    /// <summary>Seconds from the close to the reward with <see cref="TestAdRewardTiming.AfterClose"/>.</summary>
    public float RewardDelaySeconds { get; init; } = 1f;

    /// <summary>Seconds before an interstitial's close control appears.</summary>
    public float CountdownSeconds { get; init; } = 3f;

    /// <summary>Length of a rewarded video in seconds; closing it earlier earns nothing.</summary>
    public float VideoSeconds { get; init; } = 5f;

    /// <summary>Seconds a load takes before it is answered.</summary>
    public float LoadSeconds { get; init; } = 0.5f;

    /// <summary>The items <see cref="Parse"/> understands, for help texts.</summary>
    public const string Syntax =
        "comma-separated items: fill | nofill | loadfail[=N] | showfail | reward=before | reward=after[:SECONDS] | reward=never | "
        + "countdown=SECONDS | video=SECONDS | load=SECONDS";

    /// <summary>
    /// Reads a mode such as "nofill" or "loadfail=1,reward=after:1.5,video=3" (the desktop's --ads-test-mode).
    /// Items that cannot be read are logged and leave their setting at its default; null or empty gives the defaults.
    /// </summary>
    public static TestAdSettings Parse(string? mode, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var s = Default;
        if (string.IsNullOrWhiteSpace(mode)) return s;
        foreach (var raw in mode.Split([',', '+'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var item = raw.ToLowerInvariant();
            int eq = item.IndexOf('=');
            var name = eq < 0 ? item : item[..eq];
            var value = eq < 0 ? null : item[(eq + 1)..];
            switch (name)
            {
                case "default" when value == null: s = Default; break;
                case "fill" when value == null: s = s with { Fill = true }; break;
                case "nofill" when value == null: s = s with { Fill = false }; break;
                case "showfail" when value == null: s = s with { ShowFailure = true }; break;
                case "loadfail":
                    if (value == null) s = s with { FailLoads = 1 };
                    else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 1000) s = s with { FailLoads = n };
                    else Bad(log, raw, "a whole number of loads from 0 to 1000");
                    break;
                case "reward":
                    s = ParseReward(s, value, raw, log);
                    break;
                case "countdown":
                    if (Seconds(value, raw, log) is { } c) s = s with { CountdownSeconds = c };
                    break;
                case "video":
                    if (Seconds(value, raw, log) is { } v) s = s with { VideoSeconds = v };
                    break;
                case "load":
                    if (Seconds(value, raw, log) is { } l) s = s with { LoadSeconds = l };
                    break;
                default:
                    log.Warning($"TestAds: unknown ads test mode item \"{raw}\" ignored; {Syntax}");
                    break;
            }
        }
        return s;
    }

    private static TestAdSettings ParseReward(TestAdSettings s, string? value, string raw, Log log)
    {
        switch (value)
        {
            case "before": return s with { Reward = TestAdRewardTiming.BeforeClose };
            case "never": return s with { Reward = TestAdRewardTiming.Never };
            case "after": return s with { Reward = TestAdRewardTiming.AfterClose };
        }
        if (value != null && value.StartsWith("after:", StringComparison.Ordinal))
        {
            if (Seconds(value["after:".Length..], raw, log) is { } d) return s with { Reward = TestAdRewardTiming.AfterClose, RewardDelaySeconds = d };
            return s;
        }
        Bad(log, raw, "before, after, after:SECONDS or never");
        return s;
    }

    private static float? Seconds(string? value, string raw, Log log)
    {
        if (value != null && float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var f)
            && float.IsFinite(f) && f <= MaxSeconds)
            return f;
        Bad(log, raw, $"seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}");
        return null;
    }

    private static void Bad(Log log, string raw, string expected) =>
        log.Warning($"TestAds: ads test mode item \"{raw}\" ignored: expected {expected}");

    /// <summary>A one-line summary for the log and the ad cards.</summary>
    public string Describe()
    {
        var parts = new List<string> { Fill ? "fill" : "no fill" };
        if (FailLoads > 0) parts.Add($"first {FailLoads} load(s) fail");
        if (ShowFailure) parts.Add("shows fail");
        parts.Add(Reward switch
        {
            TestAdRewardTiming.BeforeClose => "reward before close",
            TestAdRewardTiming.AfterClose => "reward " + F(RewardDelaySeconds) + " s after close",
            _ => "no reward",
        });
        parts.Add("countdown " + F(CountdownSeconds) + " s");
        parts.Add("video " + F(VideoSeconds) + " s");
        parts.Add("load " + F(LoadSeconds) + " s");
        return string.Join(", ", parts);
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
