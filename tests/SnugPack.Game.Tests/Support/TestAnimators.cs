using SnugPack.Engine;

namespace SnugPack.Game.Tests.Support;

/// <summary>Animators with one idle state and the flags the game rules set, so tests can read them back.</summary>
public static class TestAnimators
{
    public static Animator AddAnimator(this SceneObject o, string[] bools, params string[] triggers)
    {
        var build = AnimatorController.Build(o.Name).State("Idle", null);
        foreach (var b in bools) build.Bool(b);
        foreach (var t in triggers) build.Trigger(t);
        var animator = o.AddComponent<Animator>();
        animator.Controller = build.ToController();
        return animator;
    }

    /// <summary>A bool's value, or whether a trigger is set (nothing in the idle state takes it).</summary>
    public static bool Flag(this SceneObject? o, string name) => (o ?? throw new ArgumentNullException(nameof(o))).GetComponent<Animator>()!.GetBool(name);
}
