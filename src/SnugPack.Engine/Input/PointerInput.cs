using System.Numerics;

namespace SnugPack.Engine;

/// <summary>Pointer, touch and back-key input. The host queues events; the runtime processes them at the start of a frame.</summary>
public sealed class PointerInput
{
    private readonly Runtime _rt;

    internal PointerInput(Runtime rt) => _rt = rt;

    /// <summary>Last known pointer position in screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool BackPressed { get; private set; }

    private bool _backQueued;
    private readonly List<(int Kind, Vector2 Pos)> _events = new();

    public void QueuePointerDown(Vector2 screen) => _events.Add((0, screen));
    public void QueuePointerMove(Vector2 screen) => _events.Add((1, screen));
    public void QueuePointerUp(Vector2 screen) => _events.Add((2, screen));
    public void QueueBack() => _backQueued = true;

    internal void ProcessFrame()
    {
        BackPressed = _backQueued;
        _backQueued = false;
        foreach (var e in _events) PointerPosition = e.Pos;
        _events.Clear();
    }

    internal void EndFrame() { }
}
