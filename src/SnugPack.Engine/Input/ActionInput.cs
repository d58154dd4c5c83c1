using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Device-neutral input: the actions of keys and controller buttons (<see cref="InputAction"/>), and the direction
/// held down. The host queues them from any thread; the runtime applies them at the start of the next frame, after
/// the pointer's events: the focus model (<see cref="FocusSystem"/>) takes the navigation and the presses, the back
/// action becomes the back key (<see cref="PointerInput.BackPressed"/>), and what is left stays readable for the frame
/// through <see cref="WasPressed"/> (the hint and trash keys, for the game). <see cref="LastDevice"/> follows the
/// latest input of any kind, pointer included.
/// </summary>
public sealed class ActionInput
{
    private readonly record struct Queued(InputAction Action, InputDevice Device, bool Fine);

    private readonly Runtime _rt;
    private readonly object _gate = new();
    private List<Queued> _queue = new();
    private List<Queued> _incoming = new();
    private readonly List<(InputAction Action, bool Fine, bool Handled)> _frame = new();
    private Vector2 _heldIncoming;
    private bool _heldFineIncoming;

    internal ActionInput(Runtime rt) => _rt = rt;

    /// <summary>The device of the latest input; the pointer until a key or a controller is used.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Direction held down this frame (arrows, D-pad or stick; x right, y up, each within -1..1).</summary>
    public Vector2 HeldDirection { get; private set; }

    /// <summary>The fine modifier (Shift) is held with <see cref="HeldDirection"/>.</summary>
    public bool HeldFine { get; private set; }

    /// <summary>Queues a key press through <see cref="KeyBindings"/>; a key without an action changes nothing.</summary>
    public void QueueKey(Key key, bool shift = false)
    {
        if (KeyBindings.ActionOf(key, shift) is { } action) Queue(action, InputDevice.Keyboard, fine: shift);
    }

    /// <summary>Queues an action; <paramref name="fine"/> asks for the small step of a direction.</summary>
    public void Queue(InputAction action, InputDevice device, bool fine = false)
    {
        lock (_gate) _queue.Add(new Queued(action, device, fine));
    }

    /// <summary>Sets the direction held down, for the next frame (the host calls it once a frame).</summary>
    public void SetHeld(Vector2 direction, bool fine, InputDevice device)
    {
        var d = Vector2.Clamp(direction, -Vector2.One, Vector2.One);
        lock (_gate)
        {
            _heldIncoming = d;
            _heldFineIncoming = fine;
        }
        if (d != Vector2.Zero) LastDevice = device;
    }

    /// <summary>True when <paramref name="action"/> came this frame and the focus model did not use it.</summary>
    public bool WasPressed(InputAction action)
    {
        foreach (var a in _frame)
            if (a.Action == action && !a.Handled) return true;
        return false;
    }

    /// <summary>Takes an unused action of this frame for the caller, so later readers do not see it. True when there was one.</summary>
    public bool Consume(InputAction action)
    {
        for (int i = 0; i < _frame.Count; i++)
            if (_frame[i].Action == action && !_frame[i].Handled)
            {
                _frame[i] = _frame[i] with { Handled = true };
                return true;
            }
        return false;
    }

    internal void NotePointer() => LastDevice = InputDevice.Pointer;

    internal void ProcessFrame()
    {
        lock (_gate)
        {
            (_queue, _incoming) = (_incoming, _queue);
            HeldDirection = _heldIncoming;
            HeldFine = _heldFineIncoming;
        }
        _frame.Clear();
        foreach (var q in _incoming)
        {
            LastDevice = q.Device;
            var handled = _rt.Ui.Focus.Apply(q.Action, q.Fine);
            if (!handled && q.Action == InputAction.Back)
            {
                _rt.Input.ApplyBack();
                handled = true;
            }
            _frame.Add((q.Action, q.Fine, handled));
        }
        _incoming.Clear();
    }

    internal void EndFrame() => _frame.Clear();
}
