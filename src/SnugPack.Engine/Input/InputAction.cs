namespace SnugPack.Engine;

/// <summary>
/// What a key, a controller button or the stick asks for, whatever the device: move the focus (or the held item),
/// press the focused control (or pick up and drop), go back, take the hint, throw the held item away.
/// </summary>
public enum InputAction
{
    Next,
    Previous,
    Up,
    Down,
    Left,
    Right,
    Press,
    Back,
    Hint,
    Trash,
}
