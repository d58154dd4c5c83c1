using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The motion of the menu screens: a screen slides in from one side with a slight overshoot when it shows (0.25 s),
/// and on its trigger "leave" slides out the other way (0.15 s) and fires the relay event that opens the next screen.
/// Input is never held longer than the slide.
/// </summary>
public static class ScreenMotion
{
    public const string LeaveTrigger = "leave";
    public const float InSeconds = 0.25f, OutSeconds = 0.15f;
    public const float Slide = 1200f;

    /// <summary>
    /// Gives <paramref name="screen"/> an animator that slides its "Content" in from the right each time it shows and,
    /// on "leave", out to the right before <paramref name="leaveEvent"/> fires on its <see cref="AnimEvent"/>.
    /// </summary>
    public static void Add(SceneObject screen, string leaveEvent, bool fromRight = true)
    {
        var side = fromRight ? 1f : -1f;
        var enter = AnimationClip.Build(screen.Name + " in", InSeconds)
            .Position("Content", 0f, new Vector3(side * Slide * 0.35f, 0, 0), InSeconds, Vector3.Zero, Ease.OutBack)
            .Alpha("Content", 0f, 0f, InSeconds * 0.6f, 1f, Ease.Out);
        var leave = AnimationClip.Build(screen.Name + " out", OutSeconds)
            .Position("Content", 0f, Vector3.Zero, OutSeconds, new Vector3(side * Slide * 0.3f, 0, 0), Ease.In)
            .Alpha("Content", 0f, 1f, OutSeconds, 0f, Ease.In)
            .Event(OutSeconds, leaveEvent);
        screen.AddComponent<Animator>().Controller = AnimatorController.Build(screen.Name)
            .Trigger(LeaveTrigger)
            .State("shown", enter)
            .State("leaving", leave)
            .Transition("shown", "leaving", When.Trigger(LeaveTrigger));
        screen.AddComponent<AnimEvent>();
        screen.AddComponent<PlayOnShow>().State = "shown";
    }

    /// <summary>Starts the screen's way out; a second press while it leaves changes nothing.</summary>
    public static void Leave(SceneObject screen)
    {
        var animator = screen.GetComponent<Animator>();
        if (animator != null && animator.IsInState("shown")) animator.SetTrigger(LeaveTrigger);
    }
}
