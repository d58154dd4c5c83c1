using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// The keyboard and controller focus. Its candidates are the controls a pointer could press now: every showing,
/// enabled, interactable <see cref="Selectable"/> whose centre lies on screen and takes a press there (nothing covers
/// it, so a popup's overlay leaves only the popup's own controls), and the <see cref="WorldFocusable"/>s that nothing
/// of the UI covers. Next and Previous walk them in reading order (rows from the top, left to right, wrapping): the
/// world objects alone while there are any (a level's items; the arrows reach the controls around them), else the
/// controls, where the first Tab goes to the preferred control if there is one; the directions go to the nearest candidate that way; Press presses the
/// focused control (as a click released over it) or hands the press to the focused world object; Up and Down on a
/// focused scroll view scroll it until its end. A focus that stops
/// being a candidate (its screen left, a popup came over it) moves, while the ring shows, to the candidate marked
/// <see cref="Selectable.PreferFocus"/>, if any. The ring shows only while the latest input came from keys or a
/// controller; the pointer hides it and leaves the focus where it was.
/// </summary>
public sealed class FocusSystem
{
    private readonly Runtime _rt;
    private readonly UiSystem _ui;
    private readonly List<WorldFocusable> _world = new();
    private readonly List<(Selectable Control, UiRect Rect)> _selectables = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<Candidate> _row = new();
    private Component? _focused;
    private int _worldCount;

    private readonly record struct Candidate(Component Target, UiRect Rect);

    internal FocusSystem(Runtime rt, UiSystem ui)
    {
        _rt = rt;
        _ui = ui;
    }

    /// <summary>The focused control (a <see cref="Selectable"/>) or world object (a <see cref="WorldFocusable"/>), or null.</summary>
    public Component? Focused => _focused != null && Component.Exists(_focused) ? _focused : null;

    /// <summary>The focused world object that holds the focus (an item held by keys), or null.</summary>
    public WorldFocusable? Holder => Focused is WorldFocusable { HoldsFocus: true } w ? w : null;

    /// <summary>The ring shows: the latest input came from keys or a controller, and something is focused.</summary>
    public bool RingVisible => _rt.Actions.LastDevice != InputDevice.Pointer && Focused != null;

    /// <summary>Screen rectangle of the focused candidate while the ring shows, else null.</summary>
    public UiRect? RingRect => RingVisible && RectOf(Focused!) is { } r ? r : null;

    /// <summary>The candidates now, in the order Next walks them.</summary>
    public IReadOnlyList<Component> Candidates()
    {
        Collect();
        return _candidates.Select(c => c.Target).ToList();
    }

    /// <summary>Moves the focus to <paramref name="target"/> (null clears it).</summary>
    public void SetFocus(Component? target) => _focused = target;

    internal void Register(WorldFocusable w)
    {
        if (!_world.Contains(w)) _world.Add(w);
    }

    internal void Unregister(WorldFocusable w)
    {
        _world.Remove(w);
        if (_focused == w) _focused = null;
    }

    /// <summary>A back press from the pointer side (mouse back button): the holder takes it first.</summary>
    internal bool TakeBack() => Holder is { } h && h.OnFocusAction(InputAction.Back, false);

    /// <summary>Applies one action; true when the focus used it.</summary>
    internal bool Apply(InputAction action, bool fine)
    {
        if (Holder is { } holder) return holder.OnFocusAction(action, fine) || action is not (InputAction.Back or InputAction.Hint or InputAction.Trash);
        switch (action)
        {
            case InputAction.Next:
            case InputAction.Previous:
                Collect();
                if (_candidates.Count == 0) return true;
                // With world objects to select (a level's items), Tab walks them alone; the arrows reach the rest.
                var count = _worldCount > 0 ? _worldCount : _candidates.Count;
                var at = IndexOfFocused();
                if (at >= count) at = -1;
                var step = action == InputAction.Next ? 1 : -1;
                if (at < 0 && step > 0 && _worldCount == 0 && Preferred() is { } preferred) { _focused = preferred; return true; }
                var next = at < 0 ? (step > 0 ? 0 : count - 1) : (at + step + count) % count;
                _focused = _candidates[next].Target;
                return true;
            case InputAction.Up:
            case InputAction.Down:
            case InputAction.Left:
            case InputAction.Right:
                Collect();
                if (_candidates.Count == 0) return true;
                var from = IndexOfFocused();
                if (from < 0) { _focused = Preferred() ?? _candidates[0].Target; return true; }
                // A focused scroll view scrolls by Up and Down until its end, then the focus moves on.
                if (_candidates[from].Target is ScrollRect scroll && scroll.KeyScroll(action == InputAction.Down ? 1 : action == InputAction.Up ? -1 : 0))
                    return true;
                if (Nearest(from, KeyBindings.Step(action)) is { } to) _focused = to;
                return true;
            case InputAction.Press:
                Collect();
                var i = IndexOfFocused();
                if (i < 0)
                {
                    // Nothing focused yet: the first press shows where the focus is.
                    _focused = Preferred() ?? (_candidates.Count > 0 ? _candidates[0].Target : null);
                    return true;
                }
                switch (_candidates[i].Target)
                {
                    case Selectable s: s.KeyPress(); break;
                    case WorldFocusable w: w.OnFocusAction(InputAction.Press, fine); break;
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>Once a frame after the actions: a focus that is no candidate any more moves to the preferred control.</summary>
    internal void Refresh()
    {
        if (_rt.Actions.LastDevice == InputDevice.Pointer) return;
        if (Holder != null) return;
        Collect();
        if (IndexOfFocused() >= 0) return;
        _focused = Preferred();
    }

    private Component? Preferred()
    {
        foreach (var c in _candidates)
            if (c.Target is Selectable { PreferFocus: true }) return c.Target;
        return null;
    }

    private int IndexOfFocused()
    {
        var f = Focused;
        if (f == null) return -1;
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Target == f) return i;
        return -1;
    }

    private UiRect? RectOf(Component c) => c switch
    {
        Selectable s => _ui.ScreenRectOf(s.Owner),
        WorldFocusable w => w.FocusRect,
        _ => null,
    };

    private void Collect()
    {
        _candidates.Clear();
        var screen = _rt.Camera.ScreenSize;
        bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= screen.X && p.Y <= screen.Y;

        var world = new List<Candidate>();
        foreach (var w in _world)
        {
            if (!Component.Exists(w) || !w.CanFocus || w.FocusRect is not { } r) continue;
            if (!OnScreen(r.Center) || _ui.HitTest(r.Center) != null) continue;
            world.Add(new Candidate(w, r));
        }
        AddInReadingOrder(world);
        _worldCount = _candidates.Count;

        _ui.CollectSelectables(_selectables);
        var ui = new List<Candidate>();
        foreach (var (s, r) in _selectables)
        {
            if (r.Width <= 0 || r.Height <= 0 || !OnScreen(r.Center)) continue;
            if (_ui.HandlerAt(r.Center) != s) continue;
            ui.Add(new Candidate(s, r));
        }
        _selectables.Clear();
        AddInReadingOrder(ui);
    }

    // Rows from the top: a candidate whose centre lies within the first one's height joins its row; rows left to right.
    private void AddInReadingOrder(List<Candidate> items)
    {
        items.Sort(static (a, b) => a.Rect.Y.CompareTo(b.Rect.Y));
        int i = 0;
        while (i < items.Count)
        {
            var first = items[i].Rect;
            _row.Clear();
            while (i < items.Count && items[i].Rect.Center.Y <= first.Y + first.Height) _row.Add(items[i++]);
            _row.Sort(static (a, b) => a.Rect.Center.X.CompareTo(b.Rect.Center.X));
            _candidates.AddRange(_row);
        }
        _row.Clear();
    }

    // The candidate closest in the direction (screen y down; the direction's y is up), off-axis distance weighing double.
    private Component? Nearest(int from, Vector2 direction)
    {
        var dir = new Vector2(direction.X, -direction.Y);
        var origin = _candidates[from].Rect.Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var d = _candidates[i].Rect.Center - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (across > 3f * along) continue;
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = _candidates[i].Target; }
        }
        return best;
    }
}
