/*
 * Runs the show/hide animation built by PopupAnimation through a real Runtime and checks what
 * reaches the panel: active flag, scale, alpha and fired events. Popup() builds the scene, and
 * each test then sets the "show" bool and steps time by hand, so the order of SetBool and Step
 * decides what is seen. The recorder sits on the root with the animator's scene, while the
 * animated parts are on the child named "Panel".
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

public class PopupAnimationTests
{
    private static (Runtime Rt, Animator Animator, SceneObject Panel, EventRecorder Rec) Popup()
    {
        SceneObject panel = null!;
        EventRecorder rec = null!;
        var (rt, _, animator) = Anim.Scene(
            PopupAnimation.Create("show", "Panel", openSeconds: 0.2f, closeSeconds: 0.15f, shownAlpha: 0.45f,
                shownEvent: "Show", hiddenEvent: "Hit"),
            r =>
            {
                rec = r.AddComponent<EventRecorder>();
                // The name has to match the target name given to PopupAnimation.Create, because
                // the animation finds the child by it.
                panel = new SceneObject("Panel", r);
                panel.AddComponent<SpriteRenderer>();
                panel.AddComponent<FakeImage>();
            });
        return (rt, animator, panel, rec);
    }

    [Fact]
    public void A_popup_starts_hidden_without_firing_its_hide_event()
    {
        var (rt, animator, panel, rec) = Popup();
        rt.Step(0.016f);
        Assert.True(animator.IsInState(PopupAnimation.Hidden));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Showing_springs_in_to_full_size_and_hiding_fades_out_then_deactivates()
    {
        var (rt, animator, panel, rec) = Popup();
        rt.Step(0.016f);

        animator.SetBool("show", true);
        rt.Step(0.016f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(["Show"], rec.Calls);
        var peak = 0f;
        // Twenty steps of 0.016 s add 0.32 s, well past the 0.2 s opening. The peak is tracked per
        // step because the overshoot is gone by the time the scale settles at 1.
        for (int i = 0; i < 20; i++)
        {
            rt.Step(0.016f);
            peak = Math.Max(peak, panel.Transform.LocalScale.X);
        }
        Assert.True(peak > 1f, $"the spring overshoots (peak {peak})");
        Assert.Equal(new Vector3(1f, 1f, 1f), panel.Transform.LocalScale);
        Assert.Equal(0.45f, panel.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(new Color(1, 1, 1, 0.45f), panel.GetComponent<FakeImage>()!.Color);

        animator.SetBool("show", false);
        // 0.1 s is inside the 0.15 s closing time, so alpha is between 0.45 and 0; the next step
        // brings the total to 0.2 s and ends it.
        rt.Step(0.1f);
        Assert.True(panel.ActiveSelf, "still fading out");
        Assert.InRange(panel.GetComponent<SpriteRenderer>()!.Color.A, 0.01f, 0.44f);
        rt.Step(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["Show", ""], rec.Calls);
        Assert.Equal(0.85f, panel.Transform.LocalScale.X);
    }

    [Fact]
    public void A_popup_cannot_drive_its_own_object()
    {
        var e = Assert.Throws<ArgumentException>(() => PopupAnimation.Create("privacy", ""));
        Assert.Contains("\"privacy\"", e.Message);
    }
}
