using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Turns the window's input into the engine's pointer events, in the game's screen coordinates (pixels from the
/// viewport's top-left). The left mouse button is the pointer; a touch screen reaches the window as the same pointer
/// (the window system emulates the mouse for the first finger). Escape and the mouse's back button are the back key.
/// A press starts only inside the viewport; a drag keeps reporting beyond it until the release.
/// </summary>
internal sealed class InputMapper
{
    private Vector2 _last = new(float.NaN, float.NaN);
    private bool _down;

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
        if (_down && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _down = false;
            input.QueuePointerUp(game);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsMouseButtonPressed(MouseButton.Back)) input.QueueBack();
    }

    /// <summary>The window lost focus or closed mid-drag: end the press where it was.</summary>
    public void Cancel(PointerInput input)
    {
        if (!_down) return;
        _down = false;
        input.QueuePointerUp(_last);
    }
}
