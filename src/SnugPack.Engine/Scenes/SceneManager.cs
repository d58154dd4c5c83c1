namespace SnugPack.Engine;

/// <summary>
/// Scenes by name. Loading a scene destroys every root that is not marked to survive scene loads and makes the
/// new scene's objects live together: all of them get their creation hooks before any first-frame hook.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private Pending? _pending;

    internal SceneManager(Runtime rt) => _rt = rt;

    /// <summary>Name of the scene loaded last; empty before any.</summary>
    public string ActiveScene { get; private set; } = "";

    public void Register(string name, SceneBuilder builder) => _builders[name] = builder;

    /// <summary>Registers a builder that does its work in one step.</summary>
    public void Register(string name, Action<SceneBuild> build) => _builders[name] = b => { build(b); return []; };

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// How long a frame may spend on an asynchronous load's steps: steps that make progress run one after another
    /// until it is used (a step that reports no progress, such as one waiting for a worker, ends the frame's share).
    /// Zero (the default) runs one step per frame.
    /// </summary>
    public TimeSpan StepBudget { get; set; } = TimeSpan.Zero;

    /// <summary>True while an asynchronous load is being built or waits for its activation.</summary>
    public bool IsLoading => _pending != null;

    /// <summary>
    /// Builds and activates a scene now. An unknown name is logged and nothing changes. A step that reports no
    /// progress waits for a worker: the thread sleeps a moment before asking again rather than spinning on the core
    /// that worker may need.
    /// </summary>
    public bool Load(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) { _rt.Log.Error($"Scene \"{name}\" is not registered"); return false; }
        var build = new SceneBuild(_rt, name);
        float? last = null;
        foreach (var progress in builder(build))
        {
            if (progress == last) Thread.Sleep(1);
            last = progress;
        }
        Activate(build);
        return true;
    }

    /// <summary>Starts building a scene over the next frames; null (with a log line) for an unknown name.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) { _rt.Log.Error($"Scene \"{name}\" is not registered"); return null; }
        if (_pending != null) _rt.Log.Warning($"Scene \"{_pending.Op.SceneName}\" was still loading; \"{name}\" replaces it");
        var build = new SceneBuild(_rt, name);
        var op = new SceneLoadOperation(name);
        _pending = new Pending(op, build, builder(build).GetEnumerator());
        return op;
    }

    /// <summary>One frame of work on the pending load (called by the runtime after the animation phase).</summary>
    internal void Advance()
    {
        var p = _pending;
        if (p == null) return;
        if (!p.Built)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            while (true)
            {
                bool more;
                try { more = p.Steps.MoveNext(); }
                catch (Exception e)
                {
                    var why = $"{e.GetType().Name}: {e.Message}";
                    _rt.Log.Error($"Scene \"{p.Op.SceneName}\" failed to build: {why}");
                    _rt.Log.Debug($"Scene \"{p.Op.SceneName}\" build failure: {e}");
                    _pending = null;
                    p.Op.Fail(why);
                    return;
                }
                if (!more) break;
                var before = p.Op.Progress;
                p.Op.Progress = Math.Max(p.Op.Progress, Math.Clamp(p.Steps.Current, 0f, 1f) * 0.9f);
                if (p.Op.Progress <= before || System.Diagnostics.Stopwatch.GetElapsedTime(start) >= StepBudget) return;
            }
            p.Built = true;
            p.Op.Progress = 0.9f;
            return; // activation happens on the next frame, like a real load's final step
        }
        _pending = null;
        Activate(p.Build);
        p.Op.Complete();
    }

    private void Activate(SceneBuild build)
    {
        foreach (var root in _rt.Roots.ToArray())
            if (!root.SurvivesSceneLoad) _rt.Destroy(root);
        ActiveScene = build.Name;
        foreach (var root in build.Roots) _rt.Add(root);
    }

    private sealed class Pending(SceneLoadOperation op, SceneBuild build, IEnumerator<float> steps)
    {
        public SceneLoadOperation Op { get; } = op;
        public SceneBuild Build { get; } = build;
        public IEnumerator<float> Steps { get; } = steps;
        public bool Built { get; set; }
    }
}
