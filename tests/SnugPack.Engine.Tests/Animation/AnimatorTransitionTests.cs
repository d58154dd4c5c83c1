/*
 * Checks how an animator moves between states: parameter conditions, triggers, clip ends, exit
 * times, any-state transitions and direct Play calls. The tests build a controller, set parameters
 * on the animator, advance with Step, and read the current state and normalized time. Parameter
 * changes take effect during a later Step, while Play switches at once. A single Step can take
 * several transitions and carries leftover time into the next state, so many expected values
 * depend on the exact step lengths. Where entries must be counted, a clip event at time 0 calls an
 * EventHook.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// Filler for states whose content does not matter: one second long, without tracks, events or
    /// looping. The steps in most tests stay well below its length.
    /// </summary>
    private static readonly AnimationClip Second = AnimationClip.Build("second", 1f);

    /// <summary>
    /// The Greater and Less rows at 0.5 use a value equal to the threshold and expect no
    /// transition: both comparisons are strict.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.True, 1f, true)]
    [InlineData(AnimatorConditionMode.True, 0f, false)]
    [InlineData(AnimatorConditionMode.False, 0f, true)]
    [InlineData(AnimatorConditionMode.False, 1f, false)]
    [InlineData(AnimatorConditionMode.Triggered, 1f, true)]
    [InlineData(AnimatorConditionMode.Triggered, 0f, false)]
    [InlineData(AnimatorConditionMode.Greater, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, 0.4f, true)]
    [InlineData(AnimatorConditionMode.Less, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Equal, 3f, true)]
    [InlineData(AnimatorConditionMode.Equal, 2f, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 2f, true)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, false)]
    public void A_condition_takes_the_transition_exactly_when_it_holds(AnimatorConditionMode mode, float value, bool taken)
    {
        var b = AnimatorController.Build("c").State("a", Second).State("b", Second);
        var threshold = mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less ? 0.5f : 3f;
        Action<Animator> set;
        switch (mode)
        {
            // Each case picks an initial value that does not meet the condition, so the first step
            // must stay in "a". For the False mode that means starting at true.
            case AnimatorConditionMode.True or AnimatorConditionMode.False:
                b.Bool("p", initial: mode == AnimatorConditionMode.False ? true : false);
                set = a => a.SetBool("p", value != 0);
                break;
            case AnimatorConditionMode.Triggered:
                b.Trigger("p");
                // A trigger has no value to assign, so the row with 0 leaves it unset.
                set = a => { if (value != 0) a.SetTrigger("p"); };
                break;
            case AnimatorConditionMode.Greater or AnimatorConditionMode.Less:
                // 0.5 equals the threshold, so it is neither greater nor less.
                b.Float("p", initial: 0.5f);
                set = a => a.SetFloat("p", value);
                break;
            default:
                // NotEqual starts at the threshold 3, and Equal starts at 0, away from it.
                b.Int("p", initial: mode == AnimatorConditionMode.NotEqual ? 3 : 0);
                set = a => a.SetInteger("p", (int)value);
                break;
        }
        b.Transition("a", "b", new AnimatorCondition("p", mode, threshold));
        var (rt, _, animator) = Anim.Scene(b);

        // Without this step, a transition caused by the initial value could be mistaken for one
        // caused by the value set below.
        rt.Step(0.1f);
        Assert.True(animator.IsInState("a"), "nothing was set yet");
        set(animator);
        rt.Step(0.1f);
        Assert.Equal(taken ? "b" : "a", animator.CurrentStateName);
    }

    [Fact]
    public void A_bool_drives_back_and_forth()
    {
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("door").Bool("open")
            .State("closed", Second).State("opened", Second)
            .Transition("closed", "opened", When.True("open"))
            .Transition("opened", "closed", When.False("open")));

        animator.SetBool("open", true);
        rt.Step(0.1f);
        Assert.True(animator.IsInState("opened"));
        Assert.True(animator.GetBool("open"), "a bool is not consumed");
        // The bool is still true, but the only way out of "opened" needs it false, so a further
        // frame changes nothing.
        rt.Step(0.1f);
        Assert.True(animator.IsInState("opened"));
        animator.SetBool("open", false);
        rt.Step(0.1f);
        Assert.True(animator.IsInState("closed"));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        var entries = 0;
        // The event at time 0 fires when the state is entered, so the hook counts how often flash
        // starts.
        var flash = AnimationClip.Build("flash", 0.2f).Event(0f, "Act");
        var (rt, root, animator) = Anim.Scene(AnimatorController.Build("c").Trigger("go")
            .State("idle", Second).State("flash", flash)
            .Transition("idle", "flash", When.Trigger("go"))
            .TransitionOnEnd("flash", "idle"),
            r => r.AddComponent<EventHook>().OnAct = () => entries++);

        animator.SetTrigger("go");
        Assert.True(animator.GetBool("go"));
        rt.Step(0.05f);
        Assert.True(animator.IsInState("flash"));
        Assert.False(animator.GetBool("go"), "taking the transition consumes the trigger");
        // One more second lets the 0.2 s flash end and return to idle. Had the trigger stayed set,
        // idle would lead to flash again and raise the count above 1.
        for (int i = 0; i < 20; i++) rt.Step(0.05f);
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(1, entries);

        // A trigger waits, set, until a transition that tests it can fire.
        animator.SetTrigger("go");
        // Resetting before any step withdraws the request, so the next frame finds nothing to act
        // on.
        animator.ResetTrigger("go");
        rt.Step(0.05f);
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void A_trigger_set_while_no_transition_tests_it_waits_for_one()
    {
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("box").Trigger("win").Trigger("out")
            .State("idle", Second).State("won", Second).State("gone", Second)
            .Transition("idle", "won", When.Trigger("win"))
            .Transition("won", "gone", When.Trigger("out")));

        animator.SetTrigger("out");
        // Idle has no transition that tests "out", so the trigger is neither acted on nor cleared
        // by this frame.
        rt.Step(0.1f);
        Assert.True(animator.IsInState("idle"));
        Assert.True(animator.GetBool("out"));
        animator.SetTrigger("win");
        rt.Step(0.1f);
        // "win" leads to won; the waiting "out" then leads on to gone within the same frame.
        Assert.True(animator.IsInState("gone"));
        Assert.False(animator.GetBool("win"));
        Assert.False(animator.GetBool("out"));
    }

    [Fact]
    public void Clip_end_switches_state_and_the_frame_time_left_plays_on_in_the_next()
    {
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("c")
            .State("intro", AnimationClip.Build("intro", 1f)).State("idle", AnimationClip.Build("idle", 2f))
            .TransitionOnEnd("intro", "idle"));

        rt.Step(0.5f);
        Assert.True(animator.IsInState("intro"));
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        // The clip needs 0.5 s more to end. The other 0.25 s plays in idle, which is 2 s long,
        // hence 0.25 / 2 = 0.125.
        rt.Step(0.75f);
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0.25f / 2f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void An_exit_time_transition_with_a_condition_waits_for_both()
    {
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("c").Bool("ready")
            .State("a", AnimationClip.Build("a", 1f)).State("b", Second)
            .TransitionAt("a", "b", 0.5f, When.True("ready")));

        // The clip lasts one second, so seconds equal normalized time here. At 0.3 neither
        // requirement is met, at 0.4 only the condition, and at 0.6 both, since the exit time is
        // 0.5.
        rt.Step(0.3f);
        animator.SetBool("ready", true);
        rt.Step(0.1f);
        Assert.True(animator.IsInState("a"), "0.4 of the clip is before the exit time");
        rt.Step(0.2f);
        Assert.True(animator.IsInState("b"));
    }

    [Fact]
    public void A_transition_from_any_state_does_not_restart_its_own_target()
    {
        var starts = 0;
        var won = AnimationClip.Build("won", 1f).Event(0f, "Act");
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("c").Bool("win")
            .State("idle", Second).State("other", Second).State("won", won)
            .AnyState("won", When.True("win")),
            r => r.AddComponent<EventHook>().OnAct = () => starts++);

        animator.Play("other");
        animator.SetBool("win", true);
        // "win" stays true, so the any-state transition matches in every frame. Restarting its own
        // target would raise the count and reset the time; instead the five steps add up to 0.5,
        // which also shows that the first frame's full time went to "won".
        for (int i = 0; i < 5; i++) rt.Step(0.1f);
        Assert.True(animator.IsInState("won"));
        Assert.Equal(1, starts);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Instant_transitions_between_empty_states_are_capped_per_frame()
    {
        var entries = 0;
        // A clip of length 0 ends as soon as it starts, so the two end transitions below would
        // chase each other forever within one frame if there were no cap.
        var blink = AnimationClip.Build("blink", 0f).Event(0f, "Act");
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("spin")
            .State("a", blink).State("b", blink)
            .TransitionOnEnd("a", "b").TransitionOnEnd("b", "a"),
            r => r.AddComponent<EventHook>().OnAct = () => entries++);

        rt.Step(0.1f);
        // The default state plays, then each capped change plays the state it enters.
        Assert.Equal(Animator.MaxStateChangesPerFrame + 1, entries);
        rt.Step(0.1f);
        // The second frame adds only MaxStateChangesPerFrame entries: the state it begins in was
        // already played in the first frame. Reaching the cap logs no error.
        Assert.Equal(2 * Animator.MaxStateChangesPerFrame + 1, entries);
        Assert.Equal(0, rt.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time()
    {
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("c")
            .State("a", Second).State("b", AnimationClip.Build("b", 2f)));

        // Starts 0.25 of the way into a 2 s clip, at 0.5 s. The 0.5 s step then brings it to 1 s,
        // which is 0.5 normalized.
        animator.Play("b", 0.25f);
        Assert.True(animator.IsInState("b"));
        rt.Step(0.5f);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        var e = Assert.Throws<InvalidOperationException>(() => animator.Play("nope"));
        Assert.Contains("\"nope\"", e.Message);
        Assert.Contains("'Root'", e.Message);
    }

    [Fact]
    public void Speed_scales_playback_and_zero_pauses()
    {
        var (rt, _, animator) = Anim.Scene(AnimatorController.Build("c")
            .State("a", AnimationClip.Build("a", 4f), speed: 2f));

        // The state's speed and the animator's speed multiply: 2 × 0.5 = 1, so one second covers a
        // quarter of the 4 s clip.
        animator.Speed = 0.5f;
        rt.Step(1f);
        Assert.Equal(0.25f, animator.NormalizedTime, 4);
        animator.Speed = 0f;
        rt.Step(1f);
        Assert.Equal(0.25f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void Parameters_set_while_inactive_are_kept_and_the_state_resumes_where_it_was()
    {
        var (rt, root, animator) = Anim.Scene(AnimatorController.Build("c").Bool("show").Trigger("ping")
            .State("hidden", AnimationClip.Build("hidden", 2f)).State("shown", Second).State("pinged", Second)
            .Transition("hidden", "shown", When.True("show"))
            .Transition("shown", "pinged", When.Trigger("ping")));

        rt.Step(1f);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        root.SetActive(false);
        // Hiding the root removes its animator from the active set at once, without waiting for a
        // step.
        Assert.Equal(0, rt.Animation.ActiveCount);
        animator.SetBool("show", true);
        animator.SetTrigger("ping");
        for (int i = 0; i < 5; i++) rt.Step(1f);
        Assert.True(animator.IsInState("hidden"), "an inactive animator does not advance");
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Assert.True(animator.GetBool("show"));
        Assert.True(animator.GetBool("ping"));

        root.SetActive(true);
        // Two transitions happen in this one step: "show" leads from hidden to shown, then the
        // waiting "ping" leads on to pinged.
        rt.Step(0.1f);
        Assert.True(animator.IsInState("pinged"), "both kept parameters act on the first frame back");
    }

    [Fact]
    public void Parameters_set_before_the_object_is_live_act_on_its_first_frame()
    {
        var root = new SceneObject("Layer");
        var animator = root.AddComponent<Animator>();
        animator.Controller = PopupAnimation.Create("privacy", "Popup");
        new SceneObject("Popup", root);
        animator.SetBool("privacy", true);
        // The runtime is made by hand because Anim.Scene adds the root before returning, which
        // leaves no moment to set a parameter on an object that is not live yet. The Popup child
        // also joins only after the controller is assigned, so assignment must not depend on
        // finding it.
        var rt = new Runtime(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        rt.Add(root);
        rt.Step(0.05f);
        Assert.True(animator.IsInState(PopupAnimation.Shown));
    }

    [Fact]
    public void Misuse_of_parameters_fails_naming_the_parameter_and_object()
    {
        var (_, _, animator) = Anim.Scene(AnimatorController.Build("box").Trigger("win").State("a", Second));

        // An unknown name must throw rather than be ignored, and the message has to give the
        // parameter, the object and the controller.
        var missing = Assert.Throws<InvalidOperationException>(() => animator.SetBool("won", true));
        Assert.Contains("\"won\"", missing.Message);
        Assert.Contains("'Root'", missing.Message);
        Assert.Contains("\"box\"", missing.Message);
        // "win" exists but is a trigger, so SetBool rejects it and names the actual type.
        // HasParameter is the way to ask without an exception.
        var wrongType = Assert.Throws<InvalidOperationException>(() => animator.SetBool("win", true));
        Assert.Contains("Trigger", wrongType.Message);
        Assert.False(animator.HasParameter("won"));
        Assert.True(animator.HasParameter("win"));
    }

    [Fact]
    public void An_instantiated_copy_shares_the_controller_but_starts_fresh()
    {
        var (rt, root, animator) = Anim.Scene(AnimatorController.Build("c").Bool("on")
            .State("off", Second).State("on", Second).Transition("off", "on", When.True("on")));
        animator.SetBool("on", true);
        rt.Step(0.1f);

        var copy = rt.Instantiate(root).GetComponent<Animator>()!;
        // The controller is shared by reference, while parameter values and the current state
        // belong to each animator. The copy therefore starts with "on" false and stays in "off",
        // although its source has already moved.
        Assert.Same(animator.Controller, copy.Controller);
        Assert.False(copy.GetBool("on"));
        rt.Step(0.1f);
        Assert.True(copy.IsInState("off"));
        Assert.True(animator.IsInState("on"));
    }
}
