/*
 * Runs animators in a small runtime and checks when clip events fire, which components receive
 * them, and what happens when a handler throws, is missing, changes state or hides its object.
 * Most tests build a clip, wrap it in a controller, let Anim.Scene make a live root, advance time
 * with Step and read the calls an EventRecorder collected. Anim.Scene raises the frame time limit,
 * so one Step can cover a whole clip or many loop passes. The authoring check is the exception: it
 * inspects an object tree without a runtime.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

public class AnimationEventTests
{
    [Fact]
    public void One_long_frame_fires_each_event_once_in_order_then_lands_the_pose_and_takes_the_end_transition()
    {
        var intro = AnimationClip.Build("intro", 1f)
            .Scale("", 0f, 0f, 1f, 1f, Ease.OutBack)
            .Event(0.5f, "Hit", "b")
            .Event(0.2f, "Hit", "a")
            .Event(1f, "Hit", "c");
        var idle = AnimationClip.Build("idle", 10f).Event(0.1f, "Hit", "d").Event(9f, "Hit", "late");
        EventRecorder rec = null!;
        var (rt, root, animator) = Anim.Scene(AnimatorController.Build("c")
            .State("intro", intro).State("idle", idle).TransitionOnEnd("intro", "idle"),
            r => rec = r.AddComponent<EventRecorder>());

        // The first second plays intro and fires a, b and c; the other 4 s go to idle, which
        // passes "d" at 0.1 and stands at 4 / 10 = 0.4.
        rt.Step(5f);
        Assert.Equal(["a", "b", "c", "d"], rec.Calls);
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0.4f, animator.NormalizedTime, 4);
        Assert.Equal(new System.Numerics.Vector3(1f, 1f, 1f), root.Transform.LocalScale);

        // Idle moves from 4 s to 5.5 s, where it has no events. The next step reaches 9.5 s and
        // passes "late" at 9; the last one runs beyond the 10 s end, and since idle does not loop,
        // nothing fires again.
        for (int i = 0; i < 3; i++) rt.Step(0.5f);
        Assert.Equal(["a", "b", "c", "d"], rec.Calls);
        rt.Step(4f);
        Assert.Equal(["a", "b", "c", "d", "late"], rec.Calls);
        rt.Step(5f);
        Assert.Equal(5, rec.Calls.Count);
    }

    /// <summary>
    /// The frame counts and sizes all make 3.2 s, so the four rows must give the same calls:
    /// "start" at 0, 1, 2 and 3, and "mid" at 0.5, 1.5 and 2.5.
    /// </summary>
    [Theory]
    [InlineData(1, 3.2f)]
    [InlineData(32, 0.1f)]
    [InlineData(200, 0.016f)]
    [InlineData(4, 0.8f)]
    public void A_looping_clip_fires_its_events_once_per_pass_whatever_the_frame_size(int frames, float dt)
    {
        var loop = AnimationClip.Build("spin", 1f).Looping().Event(0f, "Hit", "start").Event(0.5f, "Hit", "mid");
        EventRecorder rec = null!;
        var (rt, _, animator) = Anim.Scene(Anim.Single(loop), r => rec = r.AddComponent<EventRecorder>());

        for (int i = 0; i < frames; i++) rt.Step(dt);
        var total = frames * dt;
        // Counts the passes whose event time has been reached: for offset 0.5, floor(3.2 - 0.5) +
        // 1 = 3. The 1e-4 keeps float rounding in frames * dt from dropping a pass.
        int Expected(double offset) => (int)Math.Floor(total - offset + 1e-4) + 1;
        Assert.Equal(Expected(0), rec.Calls.Count(c => c == "start"));
        Assert.Equal(Expected(0.5), rec.Calls.Count(c => c == "mid"));
        // Equal totals could still hide a wrong order, so neighbouring calls must differ: start
        // and mid have to alternate.
        for (int i = 1; i < rec.Calls.Count; i++) Assert.NotEqual(rec.Calls[i - 1], rec.Calls[i]);
        Assert.Equal(total, animator.NormalizedTime, 3);
    }

    [Fact]
    public void A_huge_frame_on_a_short_loop_fires_a_bounded_number_of_passes()
    {
        var loop = AnimationClip.Build("tick", 0.1f).Looping().Event(0.05f, "Ping");
        EventRecorder rec = null!;
        var (rt, _, animator) = Anim.Scene(Anim.Single(loop), r => rec = r.AddComponent<EventRecorder>());

        // 1000 s on a 0.1 s loop is 10,000 passes. Events are limited to about MaxLoopsPerFrame of
        // them, yet the playback time still moves the full distance, so the next 0.1 s step is one
        // ordinary pass with one Ping.
        rt.Step(1000f);
        Assert.InRange(rec.Calls.Count, Animator.MaxLoopsPerFrame, Animator.MaxLoopsPerFrame + 1);
        Assert.Equal(10_000f, animator.NormalizedTime, 0);
        var before = rec.Calls.Count;
        rt.Step(0.1f);
        Assert.Equal(before + 1, rec.Calls.Count);
    }

    [Fact]
    public void Events_reach_every_component_that_has_the_method_whatever_its_access_signature_or_base()
    {
        // "Pick" is sent with no argument, an int and a string. EventRecorder has no string
        // overload, so the third call falls back to the parameterless one. "Secret" is private and
        // "Show" returns a value; neither may stop the call.
        var clip = AnimationClip.Build("calls", 1f)
            .Event(0.1f, "Secret")
            .Event(0.2f, "Amount", 2.5f)
            .Event(0.3f, "Count", 7)
            .Event(0.4f, "Show")
            .Event(0.5f, "Pick")
            .Event(0.6f, "Pick", 4)
            .Event(0.7f, "Pick", "text")
            .Event(0.8f, "Hit");
        EventRecorder plain = null!;
        DerivedRecorder derived = null!;
        var (rt, _, _) = Anim.Scene(Anim.Single(clip), r =>
        {
            plain = r.AddComponent<EventRecorder>();
            derived = r.AddComponent<DerivedRecorder>();
            // A disabled component still receives events: derived is expected to record the same
            // list as plain.
            derived.Enabled = false;
        });

        rt.Step(1f);
        string[] expected = ["Secret", "Amount 2.5", "Count 7", "Show", "Pick()", "Pick(4)", "Pick()", ""];
        Assert.Equal(expected, plain.Calls);
        Assert.Equal(expected, derived.Calls);
    }

    [Fact]
    public void A_throwing_event_is_logged_and_the_frame_goes_on()
    {
        var clip = AnimationClip.Build("bang", 1f).Event(0.1f, "Boom").Event(0.2f, "Ping");
        EventRecorder first = null!;
        var (rt, _, _) = Anim.Scene(Anim.Single(clip), r => first = r.AddComponent<EventRecorder>());
        var other = new SceneObject("Other");
        var second = other.AddComponent<EventRecorder>();
        other.AddComponent<Animator>().Controller = Anim.Single(AnimationClip.Build("ping", 1f).Event(0.1f, "Ping"));
        rt.Add(other);

        // Boom throws at 0.1 in this step. The later Ping of the same clip and the Ping of the
        // second animator must both still arrive, so the exception may end neither the clip's
        // event loop nor the update of other animators.
        rt.Step(0.5f);
        Assert.Equal(1, rt.Log.Count(LogLevel.Error, "EventRecorder.Boom on 'Root' threw InvalidOperationException: boom from event"));
        Assert.Equal(["Ping"], first.Calls);
        Assert.Equal(["Ping"], second.Calls);
    }

    [Fact]
    public void An_event_no_component_answers_is_warned_once_per_clip_and_event()
    {
        var clip = AnimationClip.Build("lonely", 0.5f).Looping().Event(0.1f, "Nobody").Event(0.2f, "Ping");
        var (rt, _, _) = Anim.Scene(Anim.Single(clip));
        var other = new SceneObject("Other");
        other.AddComponent<Animator>().Controller = Anim.Single(clip);
        rt.Add(other);

        // Two animators share the clip and run 3 s each, six passes, so each event goes unanswered
        // twelve times but is warned about once. "Ping" has its own warning because the limit
        // counts per event, not per clip.
        for (int i = 0; i < 10; i++) rt.Step(0.3f);
        Assert.Equal(1, rt.Log.Count(LogLevel.Warning, "\"Nobody\""));
        Assert.Equal(1, rt.Log.Count(LogLevel.Warning, "\"Ping\""));
        Assert.Contains("clip \"lonely\"", rt.Log.Lines.First(l => l.Text.Contains("\"Nobody\"")).Text);
    }

    [Fact]
    public void The_check_names_every_event_no_component_would_answer_in_a_tree_with_hidden_parts_and_templates()
    {
        var root = new SceneObject("Root");
        var answered = new SceneObject("Answered", root);
        answered.AddComponent<EventRecorder>();
        answered.AddComponent<Animator>().Controller = AnimatorController.Build("a")
            .State("one", AnimationClip.Build("pings", 1f).Event(0.1f, "Ping").Event(0.2f, "Hit", "x"))
            .State("two", AnimationClip.Build("secret", 1f).Event(0.1f, "Secret").Event(0.5f, "Renamed"));
        // The inactive object must be checked too. The recorder on its sibling does not help it:
        // an event is answered only by components on the animator's own object.
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);
        hidden.AddComponent<Animator>().Controller = Anim.Single(AnimationClip.Build("bare", 1f).Event(0.1f, "Ping"));

        Assert.Equal(["clip \"secret\" on 'Answered': no method Renamed", "clip \"bare\" on 'Hidden': no method Ping"],
            AnimationEventCheck.Unanswered(root));
    }

    [Fact]
    public void An_event_that_replaces_the_state_stops_the_rest_of_the_old_clip()
    {
        var first = AnimationClip.Build("first", 1f).Event(0.1f, "Hit", "one").Event(0.2f, "Act").Event(0.3f, "Hit", "never");
        var second = AnimationClip.Build("second", 1f).Event(0f, "Hit", "two");
        EventRecorder rec = null!;
        // Declared before the scene is built so that the hook's lambda can capture it. The lambda
        // first runs during Step, after the assignment from Scene.
        Animator animator = null!;
        (_, _, animator) = Anim.Scene(AnimatorController.Build("c").State("first", first).State("second", second), r =>
        {
            rec = r.AddComponent<EventRecorder>();
            r.AddComponent<EventHook>().OnAct = () => animator.Play("second");
        });
        var rt = animator.Runtime;

        // The step is long enough to reach "never" at 0.3, but Act at 0.2 has already switched to
        // the second state, so the remaining events of the first clip must be dropped.
        rt.Step(1f);
        Assert.True(animator.IsInState("second"));
        rt.Step(0.1f);
        Assert.Equal(["one", "two"], rec.Calls);
    }

    [Fact]
    public void An_event_that_hides_its_object_finishes_its_step_and_the_rest_waits_until_it_shows()
    {
        var clip = AnimationClip.Build("c", 1f).Event(0.1f, "Act").Event(0.2f, "Hit", "same step").Event(0.8f, "Hit", "later");
        EventRecorder rec = null!;
        SceneObject root = null!;
        (_, root, _) = Anim.Scene(Anim.Single(clip), r =>
        {
            rec = r.AddComponent<EventRecorder>();
            r.AddComponent<EventHook>().OnAct = () => r.SetActive(false);
        });
        var rt = root.Runtime!;

        // The step covers 0 to 0.5 s. Act hides the root at 0.1, yet "same step" at 0.2 still
        // fires because it belongs to the time already being played.
        rt.Step(0.5f);
        Assert.False(root.ActiveSelf);
        Assert.Equal(["same step"], rec.Calls);
        // Time does not advance while the root is hidden, so the clip resumes at 0.5 s. The next
        // step reaches 0.7, short of "later" at 0.8, and the one after reaches 0.9.
        rt.Step(1f);
        root.SetActive(true);
        rt.Step(0.2f);
        Assert.Equal(["same step"], rec.Calls);
        rt.Step(0.2f);
        Assert.Equal(["same step", "later"], rec.Calls);
    }

    [Fact]
    public void Firing_events_and_tweening_in_steady_state_allocates_nothing()
    {
        var loop = AnimationClip.Build("idle", 0.25f).Looping()
            .Scale("", 0f, 1f, 0.25f, 1.2f, Ease.InOut)
            .Alpha("", 0f, 1f, 0.25f, 0.5f)
            .Event(0.1f, "Ping")
            .Event(0.2f, "Amount", 1f);
        var (rt, root, _) = Anim.Scene(Anim.Single(loop), r =>
        {
            r.AddComponent<SpriteRenderer>();
            r.AddComponent<FakeImage>();
        });
        var counter = root.AddComponent<EventCounter>();
        // Warm-up, so that first-use costs such as JIT compilation fall outside the measurement.
        // Advance is called directly to measure the animation phase alone, not a whole runtime
        // step.
        for (int i = 0; i < 200; i++) rt.Animation.Advance(0.016f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) rt.Animation.Advance(0.016f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 700 frames = 11.2 s = 44.8 passes: 45 of each event.
        Assert.Equal(45, counter.Pings);
        // Each Amount event carries 1, so the sum equals the number of calls.
        Assert.Equal(45f, counter.Amounts);
        Assert.Equal(0, allocated);
    }
}
