using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Turns the window's input into the engine's pointer events, in the game's screen coordinates (pixels from the
/// viewport's top-left). The left mouse button is the pointer; a touch screen reaches the window as the same pointer
/// (the window system emulates the mouse for the first finger). The mouse's back button is the back key; the keys of
/// <see cref="KeyBindings"/> (Escape among them, as back) and the controllers (<see cref="GamepadMapper"/>) become the
/// engine's actions, and the arrows, D-pad or stick held down its held direction.
/// A press starts only inside the viewport; a drag keeps reporting beyond it until the release. Clicks and key taps
/// shorter than a frame are kept.
/// </summary>
internal sealed class InputMapper : IDisposable
{
    private readonly List<KeyboardKey> _keys = new();
    private readonly List<bool> _raw = new();
    private readonly X11RawButtons? _x11 = X11RawButtons.TryOpen();
    private readonly Win32Buttons? _win32 = Win32Buttons.TryOpen();
    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _down;
    private readonly GamepadMapper? _pads;

    public InputMapper(Log? log = null) => _pads = log != null ? new GamepadMapper(log) : null;

    private static readonly (KeyboardKey Key, Key As)[] Keys =
    [
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.H, Key.H), (KeyboardKey.T, Key.T),
    ];

    /// <summary>
    /// Reads the keys pressed since the last frame from raylib's queue, which keeps a tap whose press and release
    /// both fell within one frame (the key's state alone would miss it). Call once per frame, first.
    /// </summary>
    public void PollKeys()
    {
        _keys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Add((KeyboardKey)k);
    }

    public bool WasPressed(KeyboardKey key) => _keys.Contains(key);

    /// <summary>This frame's keys and controller buttons as actions, and the direction held. After <see cref="PollKeys"/>.</summary>
    public void PollActions(ActionInput actions, float dt)
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var k in _keys)
            foreach (var (key, name) in Keys)
                if (k == key) actions.QueueKey(name, shift);
        var arrows = new Vector2(
            (Raylib.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Left) ? 1 : 0),
            (Raylib.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1 : 0));
        var pad = _pads?.Poll(actions, dt) ?? Vector2.Zero;
        actions.SetHeld(arrows != Vector2.Zero ? arrows : pad, shift, arrows != Vector2.Zero ? InputDevice.Keyboard : InputDevice.Gamepad);
    }

    public void Poll(PointerInput input, Viewport viewport)
    {
        var window = Raylib.GetMousePosition();
        var game = viewport.ToGame(window);
        if (game != _last)
        {
            input.QueuePointerMove(game);
            _last = game;
        }
        if (!_down && Raylib.IsMouseButtonPressed(MouseButton.Left) && viewport.Contains(window))
        {
            _down = true;
            input.QueuePointerDown(game);
        }
        _raw.Clear();
        _x11?.ReadLeftButton(_raw);
        _win32?.ReadLeftButton(_raw);
        var onWindow = Raylib.IsCursorOnScreen() && viewport.Contains(window);
        if (_down && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _down = false;
            input.QueuePointerUp(game);
        }
        else if (_down && onWindow && ReleasedThenPressed())
        {
            // A release and the next press within one frame (a quick double click): the button looks held.
            input.QueuePointerUp(game);
            input.QueuePointerDown(game);
        }
        else if (!_down && onWindow && (PressedThenReleased() || Raylib.IsMouseButtonReleased(MouseButton.Left)))
        {
            // Pressed and released within one frame (a quick click, a touchpad tap): raylib's state shows nothing.
            input.QueuePointerDown(game);
            input.QueuePointerUp(game);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Back)) input.QueueBack();
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && onWindow) input.QueueScroll(wheel);
    }

    private bool PressedThenReleased() => Sequence(true, false);
    private bool ReleasedThenPressed() => Sequence(false, true);

    private bool Sequence(bool first, bool second)
    {
        var i = _raw.IndexOf(first);
        return i >= 0 && _raw.IndexOf(second, i + 1) > i;
    }

    public void Dispose()
    {
        _x11?.Dispose();
        _win32?.Dispose();
    }

    /// <summary>The window lost focus or closed mid-drag: end the press where it was.</summary>
    public void Cancel(PointerInput input)
    {
        if (!_down) return;
        _down = false;
        input.QueuePointerUp(_last);
    }
}
