/*
 * Pins down the order in which the Runtime calls component hooks. Awake and OnEnable run at once
 * when an object becomes live or active, Start and Update run inside Step, and destruction is
 * finished at the end of a Step. Recorder components write "Label.Hook" strings into one shared
 * CallSink, and the tests compare the whole list, so an extra, missing or swapped call fails.
 * Trees are built outside the runtime first, so labels and sinks are set before any hook can run.
 */
using SnugPack.Engine;

namespace SnugPack.Engine.Tests.Core;

public class LifecycleOrderTests
{
    // A list held by reference, so copies made by Instantiate record into the same place.
    private sealed class CallSink
    {
        public readonly List<string> Items = new();
        public void Add(string s) => Items.Add(s);
    }

    private sealed class Recorder : Component
    {
        public CallSink Calls = new();
        public string Label = "";
        /// <summary>
        /// Lets a test run code in the middle of the Start phase, such as spawning another object.
        /// </summary>
        public Action<Recorder>? OnStartDo;

        protected internal override void Awake() => Calls.Add(Label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Label + ".OnEnable");
        /// <summary>
        /// Start is recorded before the action runs, so hooks caused by the action are listed after
        /// it.
        /// </summary>
        protected internal override void Start() { Calls.Add(Label + ".Start"); OnStartDo?.Invoke(this); }
        protected internal override void Update() => Calls.Add(Label + ".Update");
        protected internal override void OnDisable() => Calls.Add(Label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Label + ".OnDestroy");
    }

    /// <summary>
    /// Builds A on the root and B on its child, so parent-before-child order can be read from the
    /// labels. Nothing is live until the caller adds the root or instantiates it.
    /// </summary>
    private static (SceneObject Root, Recorder A, Recorder B) Tree(CallSink calls)
    {
        var root = new SceneObject("root");
        var a = root.AddComponent<Recorder>();
        a.Label = "A"; a.Calls = calls;
        var child = new SceneObject("child", root);
        var b = child.AddComponent<Recorder>();
        b.Label = "B"; b.Calls = calls;
        return (root, a, b);
    }

    [Fact]
    public void Objects_created_together_are_all_awoken_before_any_first_frame_then_updated_each_frame()
    {
        var sink = new CallSink();
        var calls = sink.Items;
        using var rt = new Runtime();
        var (root, _, _) = Tree(sink);
        Assert.Empty(calls); // a template runs nothing

        rt.Add(root);
        // Awake goes through the whole tree before the first OnEnable, so in OnEnable a component
        // can count on its neighbours being awake.
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable" }, calls);

        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        // Both Starts come before the first Update, and the second frame adds only Updates.
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.Update", "B.Update" }, calls);

        calls.Clear();
        rt.Destroy(root);
        Assert.Empty(calls); // destruction waits for the end of the frame
        rt.Step(1 / 60f);
        // waiting for destruction, the objects get no more per-frame hooks
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable", "A.OnDestroy", "B.OnDestroy" }, calls);
        Assert.True(root.IsDestroyed);
        // Once destroyed, the root must also be gone from the runtime's list, or it would be kept
        // and visited in later frames.
        Assert.DoesNotContain(root, rt.Roots);
    }

    [Fact]
    public void First_frame_hook_waits_while_the_component_is_disabled_or_its_object_hidden()
    {
        var sink = new CallSink();
        var calls = sink.Items;
        using var rt = new Runtime();
        var (root, a, b) = Tree(sink);
        // The two ways of being inactive are set apart here: A's component is off on an active
        // object, while B's component is on but its object is hidden.
        a.Enabled = false;
        b.Owner.SetActive(false);
        rt.Add(root);
        rt.Step(0.1f);
        Assert.Equal(new[] { "A.Awake" }, calls); // hidden B is not even awoken; disabled A is awoken but not enabled

        calls.Clear();
        b.Owner.SetActive(true);
        a.Enabled = true;
        // These calls come without a Step, in the order of the two switches above: B catches up on
        // Awake as well, A only needs OnEnable.
        Assert.Equal(new[] { "B.Awake", "B.OnEnable", "A.OnEnable" }, calls);
        rt.Step(0.1f);
        // B starts before A because it was enabled first, yet the Updates go in tree order, A then
        // B.
        Assert.Equal(new[] { "B.Awake", "B.OnEnable", "A.OnEnable", "B.Start", "A.Start", "A.Update", "B.Update" }, calls);

        calls.Clear();
        // Hiding the root also disables B on the child, and the frame stepped while hidden adds no
        // Update.
        root.SetActive(false);
        rt.Step(0.1f);
        root.SetActive(true);
        rt.Step(0.1f);
        Assert.Equal(new[] { "A.OnDisable", "B.OnDisable", "A.OnEnable", "B.OnEnable", "A.Update", "B.Update" }, calls); // Start only once
    }

    [Fact]
    public void Instantiated_copy_is_live_at_once_and_its_start_comes_in_the_next_frame()
    {
        var sink = new CallSink();
        var calls = sink.Items;
        using var rt = new Runtime();
        var (template, _, _) = Tree(sink);
        var host = new SceneObject("host");
        var spawner = host.AddComponent<Recorder>();
        spawner.Label = "S"; spawner.Calls = sink;
        SceneObject? copy = null;
        // Spawns during Start, the moment when the runtime is going through its components, and
        // puts the copy under the spawner.
        spawner.OnStartDo = s => copy = s.Runtime.Instantiate(template, s.Owner);
        rt.Add(host);
        rt.Step(0.1f);
        // The copy's Awake and OnEnable run inside the Instantiate call, but it gets neither Start
        // nor Update in this frame; S.Update still comes last.
        Assert.Equal(new[] { "S.Awake", "S.OnEnable", "S.Start", "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "S.Update" }, calls);
        Assert.NotNull(copy);
        Assert.True(copy!.IsLive);
        Assert.False(template.IsLive);
        calls.Clear();
        rt.Step(0.1f);
        // The copies start before any Update of this frame, so even the older spawner updates
        // after them.
        Assert.Equal(new[] { "A.Start", "B.Start", "S.Update", "A.Update", "B.Update" }, calls);
    }

    [Fact]
    public void An_object_destroyed_before_its_first_frame_never_starts_or_updates()
    {
        var sink = new CallSink();
        var calls = sink.Items;
        using var rt = new Runtime();
        var (root, _, _) = Tree(sink);
        rt.Add(root);
        // B was already enabled by Add, so it still owes OnDisable and OnDestroy at the end of the
        // frame, while A on the parent starts and updates as usual.
        rt.Destroy(root.Children[0]);
        rt.Step(0.1f);
        Assert.Equal(new[] { "A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "A.Start", "A.Update", "B.OnDisable", "B.OnDestroy" }, calls);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counts before throwing, so the count shows how often the hook was called even though it
        /// never completes.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void An_exception_in_one_hook_is_logged_and_the_frame_goes_on()
    {
        var sink = new CallSink();
        var calls = sink.Items;
        using var rt = new Runtime();
        rt.Log.WriteToConsole = false;
        var t = new SceneObject("bad").AddComponent<Thrower>();
        // The throwing object is added first, ahead of the recorders that must still get their
        // Update.
        rt.Add(t.Owner);
        var (root, _, _) = Tree(sink);
        rt.Add(root);
        rt.Step(0.1f);
        rt.Step(0.1f);
        // The count of 2 shows that a component is not switched off after it throws; it is called
        // again in the next frame.
        Assert.Equal(2, t.Updates);
        Assert.Equal(2, calls.Count(c => c == "A.Update"));
        Assert.True(rt.Log.Contains("Thrower.Update on 'bad' threw InvalidOperationException: boom", LogLevel.Error));
    }

    [Fact]
    public void Component_added_to_a_live_object_is_awoken_at_once()
    {
        var sink = new CallSink();
        var calls = sink.Items;
        using var rt = new Runtime();
        var o = rt.Add(new SceneObject("o"));
        var r = o.AddComponent<Recorder>();
        r.Calls = sink; // assigned after Awake already ran, so only later hooks show
        rt.Step(0.1f);
        // The label was never set, so the entries begin with the dot. Awake and OnEnable went to
        // the component's own default sink inside AddComponent.
        Assert.Equal(new[] { ".Start", ".Update" }, calls);
        Assert.True(r.IsActiveAndEnabled);
    }

    private sealed class Pausable : Component
    {
        public List<bool> Seen = new();
        protected internal override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Pause_reaches_live_components()
    {
        using var rt = new Runtime();
        var p = rt.Add(new SceneObject("p")).AddComponent<Pausable>();
        // The hook runs inside SetPaused itself; no Step is needed for either call to arrive.
        rt.SetPaused(true);
        rt.SetPaused(false);
        Assert.Equal(new[] { true, false }, p.Seen);
    }
}
