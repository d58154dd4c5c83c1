namespace SnugPack.Engine;

/// <summary>The keys the game's actions are bound to, named apart from any window library.</summary>
public enum Key
{
    Tab,
    Enter,
    Space,
    Escape,
    Up,
    Down,
    Left,
    Right,
    H,
    T,
}
