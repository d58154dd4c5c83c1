namespace SnugPack.Engine;

/// <summary>
/// Which action each key gives: the one table the window and the headless players both go through. Tab moves the
/// focus on, Shift+Tab back; the arrows move it (or the held item, Shift for the fine step); Enter and Space press;
/// Escape is back; H the hint; T the trash. A key not in the table gives nothing.
/// </summary>
public static class KeyBindings
{
    public static readonly IReadOnlyDictionary<Key, InputAction> Default = new Dictionary<Key, InputAction>
    {
        [Key.Tab] = InputAction.Next,
        [Key.Enter] = InputAction.Press,
        [Key.Space] = InputAction.Press,
        [Key.Escape] = InputAction.Back,
        [Key.Up] = InputAction.Up,
        [Key.Down] = InputAction.Down,
        [Key.Left] = InputAction.Left,
        [Key.Right] = InputAction.Right,
        [Key.H] = InputAction.Hint,
        [Key.T] = InputAction.Trash,
    };

    /// <summary>The action of a key press with or without Shift, or null for a key the game does not use.</summary>
    public static InputAction? ActionOf(Key key, bool shift)
    {
        if (!Default.TryGetValue(key, out var action)) return null;
        return shift && action == InputAction.Next ? InputAction.Previous : action;
    }

    /// <summary>True for the four directions.</summary>
    public static bool IsDirection(InputAction a) => a is InputAction.Up or InputAction.Down or InputAction.Left or InputAction.Right;

    /// <summary>A direction as a unit step on screen (x right, y up, as in the world).</summary>
    public static System.Numerics.Vector2 Step(InputAction a) => a switch
    {
        InputAction.Up => new(0, 1),
        InputAction.Down => new(0, -1),
        InputAction.Left => new(-1, 0),
        InputAction.Right => new(1, 0),
        _ => default,
    };
}
