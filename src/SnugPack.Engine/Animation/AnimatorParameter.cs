namespace SnugPack.Engine;

public enum AnimatorParameterType { Bool, Trigger, Float, Int }

/// <summary>
/// A parameter of a controller with its starting value. A trigger is a bool that stays set until a transition that
/// tests it fires (which clears it) or <see cref="Animator.ResetTrigger"/> clears it.
/// </summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, double defaultValue)
    {
        Name = name;
        Type = type;
        Default = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>Starting value: 1 or 0 for bools and triggers, else the number (exact for ints and floats).</summary>
    public double Default { get; }

    public override string ToString() => $"{Type} \"{Name}\"";
}
