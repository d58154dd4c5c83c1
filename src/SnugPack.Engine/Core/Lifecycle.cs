/*
 * Drives the components of one runtime from Awake to OnDestroy. Attach, ComponentAdded,
 * ShowingChanged and EnabledChanged react at once to changes in the tree, while RunStarts,
 * RunUpdates and RunDestruction work off lists filled earlier. The flags Awoken,
 * EnabledHookCalled, StartQueued and Started on each component record how far it has got, which
 * keeps Awake and Start to one call and pairs OnEnable with OnDisable. These flags change before
 * their hook runs, so a hook that re-enters this class or throws leaves the new state in place.
 */
namespace SnugPack.Engine;

/// <summary>
/// Calls the component hooks at the right moments and keeps the per-frame lists. Hooks that change the tree
/// (activation, new components, destruction) are safe: lists are walked through snapshots and destruction is queued.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Runtime _rt;
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// Filled on Awake and not trimmed on disable; RunUpdates skips idle entries and drops
    /// destroyed ones.
    /// </summary>
    private readonly List<Component> _updaters = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<Component> _scratch = new();
    /// <summary>
    /// Shared by RunStarts and RunUpdates through Snapshot, so one pass must finish before the
    /// other begins.
    /// </summary>
    private Component[] _buffer = new Component[64];

    public Lifecycle(Runtime rt) => _rt = rt;

    /// <summary>A tree became live: creation hooks for all of it, then enable hooks, objects parents-first.</summary>
    public void Attach(SceneObject root)
    {
        root.Walk(o => o.Runtime = _rt);
        // A hidden tree only gets its runtime here; its Awake hooks wait until ShowingChanged
        // reports it visible.
        if (!root.IsShowing) return;
        var batch = new List<Component>();
        CollectShowing(root, batch);
        foreach (var c in batch) Awaken(c);
        // The state is tested again because an Awake in this batch may have disabled, hidden or
        // destroyed the component.
        foreach (var c in batch) if (!c.IsDestroyed && c.Enabled && c.Owner.IsShowing) Enable(c);
    }

    private static void CollectShowing(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf) return;
        for (int i = 0; i < o.Components.Count; i++) into.Add(o.Components[i]);
        for (int i = 0; i < o.Children.Count; i++) CollectShowing(o.Children[i], into);
    }

    public void Detach(SceneObject root, bool wasShowing) =>
        throw new InvalidOperationException($"'{root.Name}' is live and cannot be moved under a template; instantiate a copy instead.");

    public void ComponentAdded(Component c)
    {
        if (!c.Owner.IsShowing) return;
        Awaken(c);
        if (c.Enabled && !c.IsDestroyed) Enable(c);
    }

    public void ShowingChanged(SceneObject o, bool nowShowing)
    {
        var batch = new List<Component>();
        CollectChanged(o, batch);
        if (nowShowing)
        {
            foreach (var c in batch) if (!c.Awoken) Awaken(c);
            foreach (var c in batch) if (c.Enabled && !c.IsDestroyed && c.Owner.IsShowing) Enable(c);
        }
        else
        {
            // Components that were disabled already had their OnDisable, or never got OnEnable, so
            // the flag filters them out.
            foreach (var c in batch) if (c.EnabledHookCalled) Disable(c);
        }
    }

    // Descendants whose showing state follows o's: stop at children that are inactive themselves.
    private static void CollectChanged(SceneObject o, List<Component> into)
    {
        // Unlike CollectShowing, this does not test o's own active flag, so it also collects the
        // components of an object that has just been switched off.
        for (int i = 0; i < o.Components.Count; i++) into.Add(o.Components[i]);
        for (int i = 0; i < o.Children.Count; i++)
            if (o.Children[i].ActiveSelf) CollectChanged(o.Children[i], into);
    }

    public void EnabledChanged(Component c)
    {
        // Before Awake only the Enabled value changes; whoever awakens the component reads it
        // afterwards and decides on OnEnable.
        if (c.IsDestroyed || !c.Owner.IsShowing || !c.Awoken) return;
        if (c.Enabled) Enable(c);
        else if (c.EnabledHookCalled) Disable(c);
    }

    private void Awaken(Component c)
    {
        if (c.Awoken) return;
        // Set before the hook, so an Awake that throws is not run a second time.
        c.Awoken = true;
        if (HookTable.Of(c.GetType()).HasUpdate) { _updaters.Add(c); c.UpdateRegistered = true; }
        Call(c, static x => x.Awake(), "Awake");
    }

    private void Enable(Component c)
    {
        if (c.EnabledHookCalled) return;
        c.EnabledHookCalled = true;
        Call(c, static x => x.OnEnable(), "OnEnable");
        // If OnEnable disabled its own component, it is still queued here; RunStarts then drops
        // it, and the next Enable queues it again.
        if (!c.Started && !c.StartQueued) { c.StartQueued = true; _startQueue.Add(c); }
    }

    private void Disable(Component c)
    {
        c.EnabledHookCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>First-frame phase: Start for every queued component that is enabled and showing now.</summary>
    public void RunStarts()
    {
        // Starts may instantiate objects whose own Starts wait for the next frame.
        int n = _startQueue.Count;
        if (n == 0) return;
        var buf = Snapshot(_startQueue, n);
        // Removed before any Start runs, so components queued by those hooks land at the front of
        // the emptied list and stay for the next call.
        _startQueue.RemoveRange(0, n);
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            // Clearing the slot keeps the reused buffer from holding on to components after they
            // are destroyed.
            buf[i] = null!;
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // re-queued when enabled again
            if (c.Owner.IsBeingDestroyed) continue; // removed at the end of this frame: it never starts
            c.Started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    /// <summary>Per-frame phase: Update of every started, enabled, showing component.</summary>
    public void RunUpdates()
    {
        // The count is fixed up front, so components awoken during this pass are first visited in
        // the next one.
        int n = _updaters.Count;
        var buf = Snapshot(_updaters, n);
        bool compact = false;
        for (int i = 0; i < n; i++)
        {
            var c = buf[i];
            buf[i] = null!;
            if (c.IsDestroyed) { compact = true; continue; }
            if (!c.Started || !c.Enabled || !c.Owner.IsShowing || c.Owner.IsBeingDestroyed) continue;
            Call(c, static x => x.Update(), "Update");
        }
        // Compaction waits until after the loop and runs only when a destroyed entry was seen,
        // sparing most frames a scan of the list.
        if (compact) _updaters.RemoveAll(static c => c.IsDestroyed);
    }

    private Component[] Snapshot(List<Component> list, int n)
    {
        // Doubles at least: 65 entries grow a buffer of 64 to 128, while 300 entries get exactly
        // 300.
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        list.CopyTo(0, _buffer, 0, n);
        return _buffer;
    }

    public void QueueDestroy(SceneObject o)
    {
        if (o.IsPendingDestroy || o.IsDestroyed) return;
        o.IsPendingDestroy = true;
        _destroyQueue.Add(o);
    }

    public void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>End-of-frame phase: disable and destroy hooks, then removal from the tree.</summary>
    public void RunDestruction()
    {
        // Destroy hooks may destroy more; loop until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                _scratch.Clear();
                _scratch.AddRange(_componentDestroyQueue);
                // Emptied before the hooks run, so anything they queue is kept for another round
                // of the outer loop. A component that queues itself again from OnDestroy is then
                // skipped as already destroyed.
                _componentDestroyQueue.Clear();
                foreach (var c in _scratch) DestroyComponent(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyTree(o);
            }
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledHookCalled) Disable(c);
        // A component that never showed was never awoken, so it gets no OnDestroy either.
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.Owner.RemoveComponentInstance(c);
    }

    private void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var all = new List<SceneObject>();
        root.Walk(all.Add);
        // Separate passes make each OnDisable in the tree run before the first OnDestroy, and the
        // destroyed marks come only after both, so hooks can still use their neighbours.
        foreach (var o in all)
            foreach (var c in o.Components)
                if (c.EnabledHookCalled) Disable(c);
        foreach (var o in all)
            foreach (var c in o.Components)
                if (c.Awoken && !c.IsDestroyed) Call(c, static x => x.OnDestroy(), "OnDestroy");
        foreach (var o in all)
        {
            foreach (var c in o.Components) c.IsDestroyed = true;
            o.IsDestroyed = true;
        }
        root.DetachFromTree();
        // Cleared last because the hooks above reach Runtime, Time and Log through their owner.
        foreach (var o in all) o.Runtime = null;
    }

    public void BroadcastPause(SceneObject root, bool paused)
    {
        var batch = new List<Component>();
        // Gathers first and calls afterwards, so a hook that changes the tree does not disturb the
        // walk. Disabled or hidden components are told too, provided they were awoken.
        root.Walk(o => { foreach (var c in o.Components) if (c.Awoken && !c.IsDestroyed && HookTable.Of(c.GetType()).HasPause) batch.Add(c); });
        foreach (var c in batch) Call(c, paused, static (x, p) => x.OnApplicationPause(p), "OnApplicationPause");
    }

    /// <summary>
    /// Contains a hook's exception to that one component: it is logged and the caller's loop
    /// carries on. Passing static lambdas avoids allocating a closure per call.
    /// </summary>
    public void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Report(c, name, e); }
    }

    public void Call<T>(Component c, T arg, Action<Component, T> hook, string name)
    {
        try { hook(c, arg); }
        catch (Exception e) { Report(c, name, e); }
    }

    private void Report(Component c, string hook, Exception e) =>
        _rt.Log.Error($"{c.GetType().Name}.{hook} on '{c.Owner?.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
