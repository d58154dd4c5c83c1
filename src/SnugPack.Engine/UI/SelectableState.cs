namespace SnugPack.Engine;

/// <summary>What a pressable element shows, for the renderer's feedback.</summary>
public enum SelectableState
{
    /// <summary>Not part of a pressable element.</summary>
    None,
    Normal,

    /// <summary>The pointer is over it (desktop hover).</summary>
    Highlighted,

    /// <summary>A press on it lasts and the pointer is over it.</summary>
    Pressed,

    /// <summary>Not interactable.</summary>
    Disabled,
}
