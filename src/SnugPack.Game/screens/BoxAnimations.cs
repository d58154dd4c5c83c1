using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The animator controller of a container, made for its place <c>c</c>: it comes in from below (0.5 s) unless
/// "alreadyIn" is set; on "win" its lid drops on and it bounces; on "out" it slides off to the right (0.6 s) and,
/// for the level's first container, calls NextLevel at the end. With "themeFinal" set it first turns into the next
/// theme's container. Pictures are children: "Body", "Lid", "Next", "NextLid".
/// </summary>
public static class BoxAnimations
{
    public const float InSeconds = 0.5f;
    public const float WinSeconds = 0.6f;
    public const float OutSeconds = 0.6f;
    public const float ChangeSeconds = 0.8f;

    /// <summary>How far below its place a container starts, and how far right it leaves.</summary>
    public const float Travel = 8f;

    public static AnimatorController Create(string name, Vector2 place, bool first)
    {
        var c = new Vector3(place, 0);
        var below = c - new Vector3(0, Travel, 0);
        var away = c + new Vector3(Travel, 0, 0);
        var hop = c + new Vector3(0, 0.22f, 0);

        var enter = AnimationClip.Build($"{name} in", InSeconds).Position("", 0f, below, InSeconds, c, Ease.Out);
        var win = AnimationClip.Build($"{name} win", WinSeconds)
            .Active("Lid", 0f, true)
            .Position("Lid", 0f, new Vector3(0, 2.6f, 0), 0.25f, Vector3.Zero, Ease.In)
            .Alpha("Lid", 0f, 0f, 0.1f, 1f)
            .Position("", 0.25f, c, 0.37f, hop, Ease.Out)
            .Position("", 0.37f, hop, 0.55f, c, Ease.In);
        var out_ = AnimationClip.Build($"{name} out", OutSeconds).Position("", 0f, c, OutSeconds, away, Ease.In);
        if (first) out_.Event(OutSeconds, nameof(AnimEvent.NextLevel));

        var build = AnimatorController.Build($"box {name}")
            .Bool(AnimFlags.AlreadyIn).Bool(AnimFlags.ThemeFinal).Trigger(AnimFlags.Win).Trigger(AnimFlags.Out)
            .State("enter", enter)
            .State("idle", null)
            .State("won", win)
            .State("out", out_)
            .Transition("enter", "idle", When.True(AnimFlags.AlreadyIn))
            .TransitionOnEnd("enter", "idle")
            .Transition("enter", "won", When.Trigger(AnimFlags.Win))
            .Transition("idle", "won", When.Trigger(AnimFlags.Win));
        if (first)
        {
            var total = ChangeSeconds + OutSeconds;
            var change = AnimationClip.Build($"{name} change", total)
                .Alpha("Body", 0f, 1f, 0.4f, 0f).Alpha("Lid", 0f, 1f, 0.4f, 0f)
                .Active("Next", 0f, true).Active("NextLid", 0f, true)
                .Alpha("Next", 0f, 0f, 0.4f, 1f).Alpha("NextLid", 0f, 0f, 0.4f, 1f)
                .Position("", 0f, c, 0.2f, c + new Vector3(0, 0.35f, 0), Ease.Out)
                .Position("", 0.2f, c + new Vector3(0, 0.35f, 0), 0.4f, c, Ease.In)
                .Position("", ChangeSeconds, c, total, away, Ease.In)
                .Event(total, nameof(AnimEvent.NextLevel));
            build.State("change", change).Transition("won", "change", When.Trigger(AnimFlags.Out), When.True(AnimFlags.ThemeFinal));
        }
        return build
            .Transition("won", "out", When.Trigger(AnimFlags.Out))
            .Transition("idle", "out", When.Trigger(AnimFlags.Out))
            .Transition("enter", "out", When.Trigger(AnimFlags.Out));
    }
}
