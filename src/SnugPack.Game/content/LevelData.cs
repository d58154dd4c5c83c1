using System.Numerics;

namespace SnugPack;

/// <summary>Which hint reveals an item: the first, the second, or none (the item is kept out of the hints).</summary>
public enum HintGroup { First, Second, None }

/// <summary>A container of a level: its inner outline (local, around its position) and the picture style drawn for it.</summary>
public sealed record ContainerData(string Name, string Style, Vector2 Position, Vector2[] Inner);

/// <summary>
/// An item of a level: a catalogue item at a start place, with its place in the solution (hint place), its hint
/// group, and whether it starts packed and locked or carries the tutorial hand. Scale multiplies the catalogue size;
/// rotation is in degrees and never changes during play.
/// </summary>
public sealed record LevelItemData(
    string Name, string ItemId, Vector2 Start, float Scale, float Rotation, Vector2 Hint, HintGroup HintGroup,
    bool PrePacked, bool TutorialHand);

/// <summary>The forgotten item, added once everything else is packed; it appears above the container and grows.</summary>
public sealed record ForgottenItemData(string ItemId, float Scale, float Rotation, Vector2 Hint);

/// <summary>One level as authored in content/levels/NNN.json.</summary>
public sealed record LevelData
{
    public int Level { get; init; }
    public int CurrentLevelInTheme { get; init; }
    public int MaxLevels { get; init; }
    public bool BoxAlreadyIn { get; init; }
    public bool ThemeFinal { get; init; }
    public bool PrePackedItem { get; init; }
    public IReadOnlyList<ContainerData> Containers { get; init; } = [];
    public IReadOnlyList<LevelItemData> Items { get; init; } = [];
    public ForgottenItemData? ThereIsOneMore { get; init; }

    /// <summary>Container style of the next theme, shown when this last level of a theme ends.</summary>
    public string? NextThemeBox { get; init; }

    /// <summary>Names of the synthesised clips played on a good and on a wrong release.</summary>
    public string ItemSound { get; init; } = Sounds.ItemPlaced;
    public string WrongSound { get; init; } = Sounds.WrongPlacement;
}
