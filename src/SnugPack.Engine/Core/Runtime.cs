namespace SnugPack.Engine;

/// <summary>
/// The engine: live scene objects and the frame loop. The host (desktop window, test harness, tools) owns the loop
/// and calls <see cref="Step"/> once per frame. Each frame runs, in this order:
/// posted main-thread work → input → fixed physics steps (50 Hz) with contact reports → first-frame hooks →
/// per-frame hooks → animation → scene loading → end-of-frame destruction.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<SceneObject> _roots = new();
    private float _accumulator;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Random = new Rng(options.Seed);
        Lifecycle = new Lifecycle(this);
        Dispatcher = new MainThreadDispatcher(this);
        Camera = new Camera();
        Input = new PointerInput(this);
        Actions = new ActionInput(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem();
        Audio.Clock = () => Time.SinceStart;
        Store = new KeyValueStore(options.StorePath, Log);
        Resources = new ResourceLibrary(options.ContentRoot, Log);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
    }

    /// <summary>
    /// The runtime whose loop is running this code: inside <see cref="Step"/> and <see cref="RunOnLoop"/>, and in the
    /// work its dispatcher runs (an <c>await</c> resumed there); null anywhere else. Used by single-instance services.
    /// </summary>
    public static Runtime? Current => (SynchronizationContext.Current as MainThreadDispatcher.LoopContext)?.Runtime;

    public FrameTime Time { get; } = new();
    public Log Log { get; }
    public Rng Random { get; }
    public Camera Camera { get; }
    public PointerInput Input { get; }

    /// <summary>Keys and controller buttons as device-neutral actions, and the direction held.</summary>
    public ActionInput Actions { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public KeyValueStore Store { get; }
    public ResourceLibrary Resources { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public MainThreadDispatcher Dispatcher { get; }
    /// <summary>Textures to upload ahead of their first draw (see <see cref="TexturePrefetch"/>).</summary>
    public TexturePrefetch Prefetch { get; } = new();

    /// <summary>The services of this runtime by type: the host's platform set and the single-instance services.</summary>
    public ServiceSet Services { get; } = new();

    internal Lifecycle Lifecycle { get; }

    /// <summary>Set by <see cref="RequestQuit"/>: the host ends its loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the app (a way out of a screen that cannot go on).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Top-level live objects, in the order they were added.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes a template tree live as a new root: creation and enable hooks run now.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' has a parent; attach it with SetParent instead.");
        if (root.IsLive) return root;
        if (root.IsDestroyed) throw new InvalidOperationException($"'{root.Name}' has been destroyed.");
        _roots.Add(root);
        Lifecycle.Attach(root);
        return root;
    }

    internal void AddRootInternal(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>
    /// Deep-copies <paramref name="template"/> and its subtree. Fields of the copied components that referred inside
    /// the template now refer to the copy. Under a live parent (or with no parent) the copy is live at once and its
    /// creation hooks have run when this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = Cloner.Clone(template);
        if (parent != null) copy.SetParent(parent, false);
        else Add(copy);
        return copy;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        if (!o.IsLive) { o.IsDestroyed = true; return; }
        Lifecycle.QueueDestroy(o);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        if (!c.Owner.IsLive) { c.IsDestroyed = true; c.Owner.RemoveComponentInstance(c); return; }
        Lifecycle.QueueDestroy(c);
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        using var _ = EnterLoop();
        Frame(deltaTime);
    }

    /// <summary>
    /// Runs <paramref name="work"/> as the frame loop runs its hooks: this runtime is current and its dispatcher's
    /// context is installed, so an <c>await</c> started inside resumes on the loop. Hosts create the services this way.
    /// </summary>
    public void RunOnLoop(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var _ = EnterLoop();
        work();
    }

    /// <summary>As <see cref="RunOnLoop(Action)"/>, returning what <paramref name="work"/> returns.</summary>
    public T RunOnLoop<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        using var _ = EnterLoop();
        return work();
    }

    private LoopScope EnterLoop()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher.Context);
        return new LoopScope(previous);
    }

    private readonly struct LoopScope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(previous);
    }

    private void Frame(float deltaTime)
    {
        var dt = Math.Clamp(deltaTime, 0f, Time.MaxDeltaTime);
        Time.SinceStart += Time.DeltaTime;
        Time.DeltaTime = dt;
        Time.FrameCount++;

        Dispatcher.Pump(Log);
        Input.ProcessFrame();
        Actions.ProcessFrame();
        Ui.Focus.Refresh();

        _accumulator += dt;
        while (_accumulator >= FrameTime.FixedDeltaTime)
        {
            _accumulator -= FrameTime.FixedDeltaTime;
            Physics.FixedStep(FrameTime.FixedDeltaTime);
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Animation.Advance(dt);
        Scenes.Advance();
        Lifecycle.RunDestruction();
        Input.EndFrame();
        Actions.EndFrame();
    }

    /// <summary>Tells every live component that the app went to the background or came back.</summary>
    public void SetPaused(bool paused)
    {
        foreach (var r in _roots.ToArray()) Lifecycle.BroadcastPause(r, paused);
    }

    /// <summary>Finds the first live object with this name, searching roots and their descendants.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Every live component of type T, in tree order (inactive objects included when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var r in _roots) l.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return l;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void Dispose()
    {
        if (!Store.Flush()) Log.Error("Store: the last save did not reach the file in 10 s");
        Audio.Dispose();
        Log.Dispose();
    }
}
