namespace SnugPack.Engine;

/// <summary>How a tween approaches a key from the previous one.</summary>
public enum Ease
{
    Linear,
    /// <summary>Starts slow, ends fast (cubic).</summary>
    In,
    /// <summary>Starts fast, settles gently (cubic).</summary>
    Out,
    /// <summary>Slow at both ends (cubic).</summary>
    InOut,
    /// <summary>Pulls back a little before leaving; the reverse of <see cref="OutBack"/>.</summary>
    InBack,
    /// <summary>Overshoots the target by about 10 % and springs back onto it.</summary>
    OutBack,
    /// <summary>Holds the previous key's value, then jumps at the key's time.</summary>
    Step,
}

internal static class Easing
{
    private const float C1 = 1.70158f;
    private const float C3 = C1 + 1f;

    /// <summary>Maps progress 0..1 to eased progress; 0 maps to 0 and 1 to exactly 1.</summary>
    public static float Apply(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.In: return t * t * t;
            case Ease.Out: { var u = 1f - t; return 1f - u * u * u; }
            case Ease.InOut: if (t < 0.5f) return 4f * t * t * t; else { var u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { var u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            case Ease.Step: return t >= 1f ? 1f : 0f;
            default: return t;
        }
    }
}
