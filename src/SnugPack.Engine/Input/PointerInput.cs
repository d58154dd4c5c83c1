using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Pointer, touch and back-key input. The host queues events from any thread at any time; the runtime applies them
/// in order at the start of the next frame (the input phase), where presses are routed:
/// the UI first (<see cref="UiSystem"/>); when no UI element that takes presses is under the pointer, the world
/// object under it — the topmost by its picture's draw order (its own or its nearest ancestor's
/// <see cref="SpriteRenderer.SortingOrder"/>, 0 without one), then by tree order — gets
/// <see cref="Component.OnPointerDown"/> on each of its enabled components. The release, wherever it happens, calls
/// <see cref="Component.OnPointerUp"/> on the same components if they still exist; a cancelled touch releases too.
///
/// The pointer is the mouse or the first touch. Each source changes state at most once per frame: a release queued
/// in the frame of its press (or a second back-key press) is kept for the next frame, so every press shows for at
/// least one frame to code that polls <see cref="IsPointerDown"/> or the touch phases.
/// </summary>
public sealed class PointerInput
{
    /// <summary>Finger id of the touch that the mouse stands in for while <see cref="MouseSimulatesTouch"/> is on.</summary>
    public const int MouseFingerId = -1;

    private enum Kind : byte { MouseDown, MouseMove, MouseUp, TouchBegan, TouchMoved, TouchEnded, TouchCancelled, Back }

    private readonly record struct InputEvent(Kind Kind, int Id, Vector2 Position)
    {
        public bool IsTransition => Kind is not (Kind.MouseMove or Kind.TouchMoved);

        public (int Source, int Id) Source => Kind switch
        {
            Kind.MouseDown or Kind.MouseMove or Kind.MouseUp => (0, 0),
            Kind.Back => (2, 0),
            _ => (1, Id),
        };
    }

    private readonly Runtime _rt;
    private readonly object _gate = new();
    private List<InputEvent> _queue = new();
    private List<InputEvent> _incoming = new();
    private readonly List<InputEvent> _work = new();
    private readonly List<InputEvent> _carry = new();
    private readonly List<(int, int)> _changed = new();
    private readonly List<(int, int)> _held = new();
    private readonly List<Touch> _touches = new();
    private readonly List<int> _ignoredTouches = new();
    private readonly List<Component> _hits = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Component> _pressedComponents = new();
    private Component[] _upBuffer = new Component[8];
    private bool _pointerIsMouse;
    private int? _pointerTouch;
    private bool _mouseSeen;

    internal PointerInput(Runtime rt)
    {
        _rt = rt;
        WorldHitTest = QueryPhysics;
    }

    /// <summary>Finds what lies under a world point: adds components whose objects can take the press. Defaults to the physics point query.</summary>
    internal Action<Vector2, List<Component>> WorldHitTest { get; set; }

    /// <summary>Last known pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer position in world units, through the main camera.</summary>
    public Vector2 PointerWorldPosition => _rt.Camera.ScreenToWorld(PointerPosition);

    public bool IsPointerDown { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }

    /// <summary>The back key (escape) went down in this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>
    /// Takes this frame's back press for the caller (a dialog drawn above the game), so components updated after it
    /// in this frame do not see it. True when there was one.
    /// </summary>
    public bool ConsumeBack()
    {
        var pressed = BackPressed;
        BackPressed = false;
        return pressed;
    }

    /// <summary>While set, back presses are swallowed (something above the game, such as a full-screen ad, owns the screen).</summary>
    public bool BackBlocked { get; set; }

    /// <summary>The current press went to the UI, so the world got none of it.</summary>
    public bool PressIsOnUi { get; private set; }

    /// <summary>The world object the current press began on, until its release.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>Off: while one touch is down, further fingers are ignored entirely.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The mouse also shows in <see cref="Touches"/> as finger <see cref="MouseFingerId"/> while its button is down.</summary>
    public bool MouseSimulatesTouch { get; set; } = true;

    /// <summary>Fingers of this frame; ended and cancelled ones stay listed for the frame they ended in.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) =>
        (uint)index < (uint)_touches.Count ? _touches[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} requested but {_touches.Count} touches are down.");

    public void QueuePointerDown(Vector2 screen) => Enqueue(new InputEvent(Kind.MouseDown, 0, screen));
    public void QueuePointerMove(Vector2 screen) => Enqueue(new InputEvent(Kind.MouseMove, 0, screen));
    public void QueuePointerUp(Vector2 screen) => Enqueue(new InputEvent(Kind.MouseUp, 0, screen));
    public void QueueTouchBegan(int fingerId, Vector2 screen) => Enqueue(new InputEvent(Kind.TouchBegan, fingerId, screen));
    public void QueueTouchMoved(int fingerId, Vector2 screen) => Enqueue(new InputEvent(Kind.TouchMoved, fingerId, screen));
    public void QueueTouchEnded(int fingerId, Vector2 screen) => Enqueue(new InputEvent(Kind.TouchEnded, fingerId, screen));
    public void QueueTouchCancelled(int fingerId, Vector2 screen) => Enqueue(new InputEvent(Kind.TouchCancelled, fingerId, screen));
    public void QueueBack() => Enqueue(new InputEvent(Kind.Back, 0, default));

    /// <summary>Queues mouse-wheel movement: positive away from the player (up), in wheel notches.</summary>
    public void QueueScroll(float notches)
    {
        lock (_gate) _scrollIncoming += notches;
    }

    /// <summary>Wheel notches moved since the last frame: positive up.</summary>
    public float ScrollDelta { get; private set; }

    private float _scrollIncoming;

    private void Enqueue(InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    internal void ProcessFrame()
    {
        lock (_gate) (_queue, _incoming) = (_incoming, _queue);
        _work.Clear();
        _work.AddRange(_carry);
        _work.AddRange(_incoming);
        _carry.Clear();
        _incoming.Clear();
        _changed.Clear();
        _held.Clear();

        foreach (var e in _work)
        {
            var source = e.Source;
            if (_held.Contains(source)) { _carry.Add(e); continue; }
            if (e.IsTransition)
            {
                if (_changed.Contains(source)) { _held.Add(source); _carry.Add(e); continue; }
                _changed.Add(source);
            }
            Apply(e);
        }
        _work.Clear();
        lock (_gate)
        {
            ScrollDelta = _scrollIncoming;
            _scrollIncoming = 0f;
        }
        _rt.Ui.UpdatePointer(PointerPosition, _mouseSeen || IsPointerDown);
    }

    internal void EndFrame()
    {
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        BackPressed = false;
        ScrollDelta = 0f;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Cancelled) _touches.RemoveAt(i);
            else _touches[i] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
    }

    private void Apply(InputEvent e)
    {
        var p = e.Position;
        switch (e.Kind)
        {
            case Kind.MouseDown:
                _rt.Actions.NotePointer();
                _mouseSeen = true;
                if (IsPointerDown)
                {
                    _rt.Log.Warning(_pointerIsMouse ? "Input: pointer down while it is already down; ignored" : "Input: pointer down while a touch holds the pointer; ignored");
                    return;
                }
                if (MouseSimulatesTouch) BeginTouch(MouseFingerId, p);
                _pointerIsMouse = true;
                PointerPosition = p;
                Press(p);
                return;
            case Kind.MouseMove:
                _rt.Actions.NotePointer();
                _mouseSeen = true;
                if (_pointerTouch != null) return;
                if (_pointerIsMouse) MoveTouch(MouseFingerId, p);
                PointerPosition = p;
                if (_pointerIsMouse) Drag(p);
                return;
            case Kind.MouseUp:
                _mouseSeen = true;
                if (!_pointerIsMouse) return;
                EndTouch(MouseFingerId, p, TouchPhase.Ended);
                _pointerIsMouse = false;
                PointerPosition = p;
                Release(p, cancelled: false);
                return;
            case Kind.TouchBegan:
                _rt.Actions.NotePointer();
                if (IndexOfTouch(e.Id) >= 0 || _ignoredTouches.Contains(e.Id))
                {
                    _rt.Log.Warning($"Input: touch {e.Id} began while already down; ignored");
                    return;
                }
                if (!MultiTouchEnabled && HasActiveTouch()) { _ignoredTouches.Add(e.Id); return; }
                BeginTouch(e.Id, p);
                if (IsPointerDown) return;
                _pointerTouch = e.Id;
                PointerPosition = p;
                Press(p);
                return;
            case Kind.TouchMoved:
                if (!MoveTouch(e.Id, p) || _pointerTouch != e.Id) return;
                PointerPosition = p;
                Drag(p);
                return;
            case Kind.TouchEnded:
            case Kind.TouchCancelled:
                if (_ignoredTouches.Remove(e.Id)) return;
                var cancelled = e.Kind == Kind.TouchCancelled;
                if (!EndTouch(e.Id, p, cancelled ? TouchPhase.Cancelled : TouchPhase.Ended) || _pointerTouch != e.Id) return;
                _pointerTouch = null;
                PointerPosition = p;
                Release(p, cancelled);
                return;
            case Kind.Back:
                if (!_rt.Ui.Focus.TakeBack()) ApplyBack();
                return;
        }
    }

    /// <summary>The back key went down (from the queue or a device-neutral back action).</summary>
    internal void ApplyBack() => BackPressed = !BackBlocked;

    // ---- touch list ----

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == id) return i;
        return -1;
    }

    private bool HasActiveTouch()
    {
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Cancelled)) return true;
        return false;
    }

    private void BeginTouch(int id, Vector2 p)
    {
        if (IndexOfTouch(id) < 0) _touches.Add(new Touch(id, p, Vector2.Zero, TouchPhase.Began));
    }

    private bool MoveTouch(int id, Vector2 p)
    {
        var i = IndexOfTouch(id);
        if (i < 0 || _touches[i].Phase is TouchPhase.Ended or TouchPhase.Cancelled) return false;
        var t = _touches[i];
        _touches[i] = t with
        {
            Position = p,
            DeltaPosition = t.DeltaPosition + (p - t.Position),
            Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved,
        };
        return true;
    }

    private bool EndTouch(int id, Vector2 p, TouchPhase phase)
    {
        var i = IndexOfTouch(id);
        if (i < 0 || _touches[i].Phase is TouchPhase.Ended or TouchPhase.Cancelled) return false;
        var t = _touches[i];
        _touches[i] = t with { Position = p, DeltaPosition = t.DeltaPosition + (p - t.Position), Phase = phase };
        return true;
    }

    // ---- press routing ----

    private void Press(Vector2 screen)
    {
        IsPointerDown = true;
        PointerDownThisFrame = true;
        if (_rt.Ui.PointerDown(screen)) { PressIsOnUi = true; return; }

        _hits.Clear();
        WorldHitTest(_rt.Camera.ScreenToWorld(screen), _hits);
        var target = Topmost(_hits);
        _hits.Clear();
        if (target == null) return;

        PressedObject = target;
        _pressedComponents.Clear();
        foreach (var c in target.Components)
            if (c.IsActiveAndEnabled) _pressedComponents.Add(c);
        for (int i = 0; i < _pressedComponents.Count; i++)
        {
            var c = _pressedComponents[i];
            if (Component.Exists(c)) _rt.Lifecycle.Call(c, static x => x.OnPointerDown(), "OnPointerDown");
        }
    }

    private void Drag(Vector2 screen)
    {
        if (PressIsOnUi) _rt.Ui.PointerMove(screen);
    }

    private void Release(Vector2 screen, bool cancelled)
    {
        IsPointerDown = false;
        PointerUpThisFrame = true;
        if (PressIsOnUi)
        {
            PressIsOnUi = false;
            _rt.Ui.PointerUp(screen, cancelled);
            return;
        }

        var o = PressedObject;
        PressedObject = null;
        int n = _pressedComponents.Count;
        if (_upBuffer.Length < n) _upBuffer = new Component[n];
        _pressedComponents.CopyTo(_upBuffer);
        _pressedComponents.Clear();
        if (o == null) return;
        for (int i = 0; i < n; i++)
        {
            var c = _upBuffer[i];
            _upBuffer[i] = null!;
            if (SceneObject.Exists(o) && Component.Exists(c) && c.Owner == o)
                _rt.Lifecycle.Call(c, static x => x.OnPointerUp(), "OnPointerUp");
        }
    }

    private static SceneObject? Topmost(List<Component> hits)
    {
        SceneObject? best = null;
        int bestOrder = 0;
        foreach (var h in hits)
        {
            if (!Component.Exists(h) || !h.IsActiveAndEnabled) continue;
            var o = h.Owner;
            var order = o.GetComponentInParent<SpriteRenderer>()?.SortingOrder ?? 0;
            if (best == null || order > bestOrder || (order == bestOrder && TreeOrder.Compare(o, best) > 0))
            {
                best = o;
                bestOrder = order;
            }
        }
        return best;
    }

    private void QueryPhysics(Vector2 world, List<Component> hits)
    {
        _colliders.Clear();
        _rt.Physics.CollidersAt(world, _colliders);
        foreach (var c in _colliders) hits.Add(c);
        _colliders.Clear();
    }
}
