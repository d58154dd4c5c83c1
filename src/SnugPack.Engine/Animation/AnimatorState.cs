namespace SnugPack.Engine;

/// <summary>A state of a controller: a clip played at a speed. A state without a clip lasts 0 s.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, AnimationClip? clip, float speed)
    {
        Index = index;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public int Index { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; }

    /// <summary>Multiplies the clip's playback rate (on top of <see cref="Animator.Speed"/>).</summary>
    public float Speed { get; }

    internal float Length => Clip?.Length ?? 0f;
    internal bool Loops => Clip != null && Clip.Loop && Clip.Length > 0f;

    /// <summary>Transitions to test while in this state: from any state first, then this state's own, each in authoring order.</summary>
    internal AnimatorTransition[] Outgoing { get; set; } = [];

    public override string ToString() => $"state \"{Name}\"";
}
