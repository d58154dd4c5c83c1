using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Controllers through raylib's gamepad input, as the engine's actions: the D-pad and the left stick move the focus
/// or the held item (the stick repeats while held and gives the held direction), A presses or picks up and drops, B
/// is back, X the hint, Y the trash, the shoulder buttons the previous and next control. Every slot is polled each
/// frame, so a controller plugged in while the game runs is used from its first press; arrivals and departures are
/// logged.
/// </summary>
internal sealed class GamepadMapper
{
    public const int Slots = 4;

    /// <summary>Stick deflection that counts as a direction, and the repeat of a direction held on the stick.</summary>
    public const float StickThreshold = 0.5f, RepeatDelay = 0.35f, RepeatInterval = 0.12f;

    private static readonly (GamepadButton Button, InputAction Action)[] Buttons =
    [
        (GamepadButton.RightFaceDown, InputAction.Press),
        (GamepadButton.RightFaceRight, InputAction.Back),
        (GamepadButton.RightFaceLeft, InputAction.Hint),
        (GamepadButton.RightFaceUp, InputAction.Trash),
        (GamepadButton.LeftFaceUp, InputAction.Up),
        (GamepadButton.LeftFaceDown, InputAction.Down),
        (GamepadButton.LeftFaceLeft, InputAction.Left),
        (GamepadButton.LeftFaceRight, InputAction.Right),
        (GamepadButton.LeftTrigger1, InputAction.Previous),
        (GamepadButton.RightTrigger1, InputAction.Next),
    ];

    private readonly bool[] _present = new bool[Slots];
    private readonly InputAction?[] _stick = new InputAction?[Slots];
    private readonly float[] _stickHeld = new float[Slots];
    private readonly float[] _nextRepeat = new float[Slots];
    private readonly Log _log;

    public GamepadMapper(Log log) => _log = log;

    /// <summary>Queues this frame's controller actions; returns the direction held on the D-pad or stick (x right, y up).</summary>
    public Vector2 Poll(ActionInput actions, float dt)
    {
        var held = Vector2.Zero;
        for (int pad = 0; pad < Slots; pad++)
        {
            var available = Raylib.IsGamepadAvailable(pad);
            if (available != _present[pad])
            {
                _present[pad] = available;
                _log.Info(available ? $"Input: controller {pad} connected ({Name(pad)})" : $"Input: controller {pad} disconnected");
            }
            if (!available) continue;
            foreach (var (button, action) in Buttons)
                if (Raylib.IsGamepadButtonPressed(pad, button)) actions.Queue(action, InputDevice.Gamepad);

            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            if (stick.Length() < StickThreshold) stick = Vector2.Zero;
            var dpad = new Vector2(
                (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) ? 1 : 0) - (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) ? 1 : 0),
                (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp) ? 1 : 0) - (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown) ? 1 : 0));
            held += stick + dpad;
            StickRepeat(actions, pad, stick, dt);
        }
        return held;
    }

    // A direction on the stick acts at once, then repeats while it stays there.
    private void StickRepeat(ActionInput actions, int pad, Vector2 stick, float dt)
    {
        InputAction? dir = stick == Vector2.Zero ? null
            : MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? (stick.X > 0 ? InputAction.Right : InputAction.Left)
            : (stick.Y > 0 ? InputAction.Up : InputAction.Down);
        if (dir != _stick[pad])
        {
            _stick[pad] = dir;
            _stickHeld[pad] = 0f;
            _nextRepeat[pad] = RepeatDelay;
            if (dir is { } first) actions.Queue(first, InputDevice.Gamepad);
            return;
        }
        if (dir is not { } d) return;
        _stickHeld[pad] += dt;
        if (_stickHeld[pad] < _nextRepeat[pad]) return;
        _nextRepeat[pad] += RepeatInterval;
        actions.Queue(d, InputDevice.Gamepad);
    }

    private static unsafe string Name(int pad)
    {
        var p = Raylib.GetGamepadName(pad);
        var name = p == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)p, StrLen(p));
        return string.IsNullOrWhiteSpace(name) ? "unnamed" : name;
    }

    // Bounded: a name is read up to 128 bytes.
    private static unsafe int StrLen(sbyte* p)
    {
        int n = 0;
        while (n < 128 && p[n] != 0) n++;
        return n;
    }
}
