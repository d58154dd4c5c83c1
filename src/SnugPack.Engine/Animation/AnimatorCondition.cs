namespace SnugPack.Engine;

public enum AnimatorConditionMode { True, False, Triggered, Greater, Less, Equal, NotEqual }

/// <summary>
/// A test of one parameter for a transition. Make one with <see cref="When"/>. True and False test bools;
/// Triggered tests triggers; Greater and Less test floats and ints; Equal and NotEqual test ints.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    internal bool Holds(double value) => Mode switch
    {
        AnimatorConditionMode.True or AnimatorConditionMode.Triggered => value != 0,
        AnimatorConditionMode.False => value == 0,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equal => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        _ => false,
    };

    internal bool Accepts(AnimatorParameterType type) => Mode switch
    {
        AnimatorConditionMode.True or AnimatorConditionMode.False => type == AnimatorParameterType.Bool,
        AnimatorConditionMode.Triggered => type == AnimatorParameterType.Trigger,
        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
        _ => type == AnimatorParameterType.Int,
    };

    public override string ToString() => Mode switch
    {
        AnimatorConditionMode.True => $"{Parameter}",
        AnimatorConditionMode.False => $"!{Parameter}",
        AnimatorConditionMode.Triggered => $"trigger {Parameter}",
        AnimatorConditionMode.Greater => $"{Parameter} > {Threshold}",
        AnimatorConditionMode.Less => $"{Parameter} < {Threshold}",
        AnimatorConditionMode.Equal => $"{Parameter} == {Threshold}",
        _ => $"{Parameter} != {Threshold}",
    };
}
