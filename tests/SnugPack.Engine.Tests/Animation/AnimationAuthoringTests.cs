/*
 * Checks that the fluent builders for clips and controllers reject bad input and turn good input
 * into the expected objects. A theory runs a table of faulty builder chains and looks for the
 * offending name in the exception message. A fact builds a clip, uses it as a state of a
 * controller, and reads both back.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Animation;

public class AnimationAuthoringTests
{
    private static readonly AnimationClip Clip = AnimationClip.Build("c", 1f);

    /// <summary>
    /// A row holds a label for the failure text, a deferred build, and the quoted name the message
    /// must contain. The build is a delegate so that it throws inside the test, not while the table
    /// is being made.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Mistakes => new()
    {
        { "key past the end", () => AnimationClip.Build("pop", 0.25f).Scale("", 0f, 0f, 0.3f, 1f).ToClip(), "\"pop\"" },
        { "event before the start", () => AnimationClip.Build("pop", 0.25f).Event(-0.1f, "Done").ToClip(), "\"Done\"" },
        { "negative length", () => AnimationClip.Build("pop", -1f), "\"pop\"" },
        { "no states", () => AnimatorController.Build("box").Bool("a").ToController(), "\"box\"" },
        { "unknown target state", () => AnimatorController.Build("box").State("a", Clip).Transition("a", "b").ToController(), "\"b\"" },
        { "unknown parameter", () => AnimatorController.Build("box").State("a", Clip).State("b", Clip).Transition("a", "b", When.True("win")).ToController(), "\"win\"" },
        { "bool test of a trigger", () => AnimatorController.Build("box").Trigger("win").State("a", Clip).State("b", Clip).Transition("a", "b", When.True("win")).ToController(), "\"win\"" },
        { "duplicate state", () => AnimatorController.Build("box").State("a", Clip).State("a", Clip).ToController(), "\"a\"" },
        { "duplicate parameter", () => AnimatorController.Build("box").Bool("x").Trigger("x").State("a", Clip).ToController(), "\"x\"" },
        { "unknown default", () => AnimatorController.Build("box").State("a", Clip).Default("idle").ToController(), "\"idle\"" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Authoring_mistakes_fail_naming_what_is_wrong(string mistake, Func<object> build, string named)
    {
        var e = Record.Exception(build);
        // Record.Exception gives null when nothing was thrown; null matches neither type, so the
        // assertion fails with "no exception". Derived types such as ArgumentOutOfRangeException
        // pass.
        Assert.True(e is ArgumentException or InvalidOperationException, $"{mistake}: {e?.GetType().Name ?? "no exception"}");
        Assert.Contains(named, e!.Message);
    }

    [Fact]
    public void The_builders_make_what_they_describe()
    {
        AnimationClip pop = AnimationClip.Build("pop", 0.25f)
            .Scale("", 0f, 0f, 0.25f, 1f, Ease.OutBack)
            .Active("Lid", 0f, true)
            .Event(0.25f, "Done")
            .Event(0.1f, "Sparkle", 3);
        Assert.Equal(0.25f, pop.Length);
        Assert.False(pop.Loop);
        Assert.Equal([AnimatedProperty.Scale, AnimatedProperty.Active], pop.Tracks.Select(t => t.Property));
        // "Done" was added first but sits at 0.25, after "Sparkle" at 0.1: the clip keeps events
        // by time, not by call order.
        Assert.Equal(["Sparkle", "Done"], pop.Events.Select(e => e.Method));
        Assert.Equal(3, pop.Events[0].IntValue);

        AnimatorController box = AnimatorController.Build("box")
            .Bool("alreadyIn").Bool("themeFinal").Trigger("win").Trigger("out").Float("f", 0.5f).Int("n", 2)
            .State("idle", Clip).State("win", pop, speed: 2f).State("out", Clip)
            .Default("out")
            .Transition("idle", "win", When.Trigger("win"))
            .TransitionOnEnd("win", "idle")
            .AnyState("out", When.Trigger("out"));
        Assert.Equal("out", box.DefaultState.Name);
        Assert.Equal(2f, box.FindState("win")!.Speed);
        Assert.Equal(0.5, box.Parameters[box.IndexOfParameter("f")].Default);
        // Transitions keep the order of the builder calls. Index 1 came from TransitionOnEnd,
        // which is stored as an exit time of 1, the full clip length.
        Assert.Equal(1f, box.Transitions[1].ExitTime);
        // A null From marks a transition that can leave any state.
        Assert.Null(box.Transitions[2].From);
        Assert.Equal("idle -> win when trigger win", box.Transitions[0].ToString());
    }
}
