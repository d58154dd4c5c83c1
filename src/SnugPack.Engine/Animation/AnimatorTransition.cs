namespace SnugPack.Engine;

/// <summary>
/// A switch from one state (or from any state) to another, taken at once (no blending) when all its conditions hold.
/// With an exit time it is taken no earlier than that normalized time of the source state (1 = the end of the
/// clip's first pass; counted across loops). Triggers it tests are cleared when it is taken. A transition from any
/// state is not taken while the animator is already in its target state.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, AnimatorCondition[] conditions, int[] parameterIndices, float? exitTime)
    {
        From = from;
        To = to;
        _conditions = conditions;
        ParameterIndices = parameterIndices;
        ExitTime = exitTime;
    }

    private readonly AnimatorCondition[] _conditions;

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Normalized time of the source state from which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; }

    internal AnimatorCondition[] ConditionArray => _conditions;
    internal int[] ParameterIndices { get; }

    public override string ToString() =>
        $"{From?.Name ?? "any state"} -> {To.Name}" + (ExitTime is { } e ? $" at {e}" : "") +
        (_conditions.Length > 0 ? " when " + string.Join(" && ", _conditions) : "");
}
