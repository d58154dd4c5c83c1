/*
 * Checks what animation tracks write: eased values between keys, the exact final pose, activation
 * switches, and tracks whose target path finds nothing. Some tests call Evaluate on a built track
 * directly; the others play the clip through Anim.Scene and Step, then read the transform, colour
 * or active flag of the target. Targets are found by a path relative to the animator's object,
 * where an empty path means that object itself. Child objects are therefore created in the Scene
 * callback, before the root goes live.
 */
using System.Numerics;
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

public class AnimationTrackTests
{
    /// <summary>
    /// The expected values follow cubic curves: In at 0.5 is 0.5³ = 0.125, Out mirrors it to 0.875,
    /// and InOut at 0.25 is 4 × 0.25³ = 0.0625. Step holds the old value until the key is reached.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.In, 0.5f, 0.125f)]
    [InlineData(Ease.Out, 0.5f, 0.875f)]
    [InlineData(Ease.InOut, 0.25f, 0.0625f)]
    [InlineData(Ease.InOut, 0.75f, 0.9375f)]
    [InlineData(Ease.Step, 0.99f, 0f)]
    [InlineData(Ease.OutBack, 0.6f, 1.0994f)] // overshoots, then springs back
    [InlineData(Ease.InBack, 0.3f, -0.0802f)] // pulls back before leaving
    public void Eases_shape_the_approach_to_a_key(Ease ease, float t, float expected)
    {
        // Rotating from 0 to 1 over one second makes the track's X value equal the eased fraction
        // itself.
        AnimationClip clip = AnimationClip.Build("e", 1f).Rotation("", 0f, 0f, 1f, 1f, ease);
        Assert.Equal(expected, clip.Tracks[0].Evaluate(t).X, 3);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.In)]
    [InlineData(Ease.Out)]
    [InlineData(Ease.InOut)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.Step)]
    public void A_tween_lands_exactly_on_its_last_key(Ease ease)
    {
        var end = new Vector3(1.3f, -2.7f, 0.1f);
        var endColor = new Color(0.3f, 0.6f, 0.9f, 0.7f);
        var clip = AnimationClip.Build("move", 0.5f)
            .Position("Lid", 0f, new Vector3(0.1f, 0.2f, 0f), 0.5f, end, ease)
            .Scale("Lid", 0f, 0.85f, 0.5f, 1f, ease)
            .Rotation("Lid", 0.1f, 0f, 0.45f, 37.3f, ease)
            .Tint("Lid", 0f, Color.White, 0.5f, endColor, ease)
            .Alpha("Lid/Shine", 0f, 0.2f, 0.5f, 0.9f, ease);
        SceneObject lid = null!;
        SceneObject shine = null!;
        var (rt, _, _) = Anim.Scene(Anim.Single(clip), r =>
        {
            lid = new SceneObject("Lid", r);
            lid.AddComponent<SpriteRenderer>();
            shine = new SceneObject("Shine", lid);
            shine.AddComponent<FakeImage>().Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        });

        // Steps of 0.07 go from 0.49 to 0.56, so no frame falls on the 0.5 s end. The comparisons
        // below allow no tolerance: the last key's value itself must be written, not an
        // interpolation close to it.
        for (int i = 0; i < 9; i++) rt.Step(0.07f);
        Assert.Equal(end, lid.Transform.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, 1f), lid.Transform.LocalScale);
        Assert.Equal(37.3f, lid.Transform.LocalRotation);
        Assert.Equal(endColor, lid.GetComponent<SpriteRenderer>()!.Color);
        // The alpha track changes only A; the red, green and blue set on the image must survive.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.9f), shine.GetComponent<FakeImage>()!.Color);
    }

    [Fact]
    public void A_tween_passes_through_its_middle_keys_and_holds_before_the_first()
    {
        AnimationClip clip = AnimationClip.Build("bounce", 1f)
            .Scale("", 0.2f, 0f, 0.6f, 1.2f)
            .Scale("", 0.6f, 1.2f, 1f, 1f);
        // Both Scale calls address the same path and share the key at 0.6, so they join into one
        // track.
        var track = Assert.Single(clip.Tracks);
        Assert.Equal(0f, track.Evaluate(0f).X);
        // 0.4 is halfway between the keys at 0.2 and 0.6, giving 0.6; 0.8 is halfway from 1.2 back
        // to 1, giving 1.1. Times outside the keys hold the nearest one.
        Assert.Equal(0.6f, track.Evaluate(0.4f).X, 5);
        Assert.Equal(1.2f, track.Evaluate(0.6f).X, 5);
        Assert.Equal(1.1f, track.Evaluate(0.8f).X, 5);
        Assert.Equal(1f, track.Evaluate(5f).X);
    }

    [Fact]
    public void An_activation_track_switches_at_its_keys_and_leaves_the_object_alone_before_the_first()
    {
        var clip = AnimationClip.Build("blink", 1.5f)
            .Active("Lid", 0.5f, false)
            .Active("Lid", 1f, true)
            .Active("Sparkle", 0.2f, true);
        SceneObject lid = null!, sparkle = null!;
        var (rt, root, _) = Anim.Scene(Anim.Single(clip), r =>
        {
            lid = new SceneObject("Lid", r);
            sparkle = new SceneObject("Sparkle", r);
        });
        lid.SetActive(false); // the track does not force it before its first key

        rt.Step(0.3f);
        Assert.False(lid.ActiveSelf);
        Assert.True(sparkle.ActiveSelf);
        // Shown by hand, so that the next step, to 0.6 s, proves the key at 0.5 hides it. The step
        // after that reaches 1.1 s and passes the key at 1.
        lid.SetActive(true);
        rt.Step(0.3f);
        Assert.False(lid.ActiveSelf);
        rt.Step(0.5f);
        Assert.True(lid.ActiveSelf);
    }

    [Fact]
    public void Activation_wakes_the_hooks_of_what_it_shows()
    {
        var clip = AnimationClip.Build("appear", 0.5f).Active("Panel", 0.25f, true);
        SceneObject panel = null!;
        var (rt, _, _) = Anim.Scene(Anim.Single(clip), r =>
        {
            panel = new SceneObject("Panel", r);
            panel.AddComponent<Animator>().Controller = Anim.Single(AnimationClip.Build("inner", 1f).Event(0f, "Ping"));
            panel.AddComponent<EventRecorder>();
            panel.SetActive(false);
        });

        rt.Step(0.3f);
        Assert.True(panel.ActiveSelf);
        // The panel's own animator is registered as soon as the outer track shows it, but it
        // starts advancing on the next frame, so its event at time 0 has not fired yet.
        Assert.Equal(2, rt.Animation.ActiveCount);
        Assert.Empty(panel.GetComponent<EventRecorder>()!.Calls);
        rt.Step(0.1f);
        Assert.Equal(["Ping"], panel.GetComponent<EventRecorder>()!.Calls);
    }

    [Fact]
    public void A_finished_clip_stops_writing_so_code_can_move_what_it_left()
    {
        var clip = AnimationClip.Build("drop", 0.2f).Position("", 0f, Vector3.Zero, 0.2f, Vector3.UnitY);
        var (rt, root, animator) = Anim.Scene(Anim.Single(clip));

        rt.Step(0.3f);
        Assert.Equal(Vector3.UnitY, root.Transform.LocalPosition);
        // The clip ended in the previous step. If the animator kept writing its last pose, this
        // move would be undone by the next step.
        root.Transform.LocalPosition = new Vector3(5, 5, 0);
        rt.Step(0.1f);
        Assert.Equal(new Vector3(5, 5, 0), root.Transform.LocalPosition);

        // Re-entering the state plays it again.
        animator.Play("only");
        rt.Step(0.1f);
        Assert.Equal(0.5f, root.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_track_whose_path_finds_nothing_is_warned_once_and_skipped()
    {
        var clip = AnimationClip.Build("lost", 0.5f).Looping()
            .Scale("Panel/Missing", 0f, 0f, 0.5f, 1f)
            .Scale("", 0f, 0f, 0.5f, 2f);
        var (rt, root, _) = Anim.Scene(Anim.Single(clip), r => new SceneObject("Panel", r));
        var twin = new SceneObject("Twin");
        new SceneObject("Panel", twin);
        twin.AddComponent<Animator>().Controller = Anim.Single(clip);
        rt.Add(twin);

        // Both roots lack "Panel/Missing" and share the clip, which together allow one warning.
        // The second track must still run: one second ends on a loop boundary, where its scale is
        // near 0 or 2, never the default of 1.
        for (int i = 0; i < 5; i++) rt.Step(0.2f);
        Assert.Equal(1, rt.Log.Count(LogLevel.Warning, "\"Panel/Missing\""));
        Assert.NotEqual(Vector3.One, root.Transform.LocalScale);
    }
}
