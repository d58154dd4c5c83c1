namespace Pocketplay;

/// <summary>When the test-ad network reports the reward of a rewarded video that was watched to the end.</summary>
public enum TestAdRewardTiming
{
    /// <summary>Just before the close, in the same delivery.</summary>
    BeforeClose,
    /// <summary>After the close, <see cref="TestAdSettings.RewardDelaySeconds"/> later.</summary>
    AfterClose,
    /// <summary>Never: the reward is lost.</summary>
    Never,
}
