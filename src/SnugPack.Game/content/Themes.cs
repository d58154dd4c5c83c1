using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// One theme: its number, title, level range, the container style its levels are packed into, the words the screens
/// use for that container, the background tint and the key of its music (semitones above the first theme's tune).
/// </summary>
public sealed record ThemeInfo(
    int Number, string Title, int FirstLevel, int LevelCount, string ContainerStyle, string Container, string Containers,
    Color Tint, int MusicTranspose)
{
    public int LastLevel => FirstLevel + LevelCount - 1;

    /// <summary>Position of a level within this theme, from 1.</summary>
    public int LevelInTheme(int level) => level - FirstLevel + 1;
}

/// <summary>
/// The theme table: the one place that says which levels belong to which theme and how each theme looks. The flow's
/// unlock thresholds, the level files' theme fields, the menus and the play screens all read it.
/// </summary>
public static class Themes
{
    public static readonly ThemeInfo[] All =
    [
        new(1, "Picnic", 1, 10, ContainerStyles.Basket, "picnic basket", "baskets", Color.FromHex("#FFD35C"), 0),
        new(2, "School", 11, 10, ContainerStyles.Backpack, "school backpack", "backpacks", Color.FromHex("#8FE3C0"), 2),
        new(3, "Toy box", 21, 20, "toybox", "toy box", "toy boxes", Color.FromHex("#C9A7F0"), -3),
        new(4, "Holiday", 41, 20, "suitcase", "suitcase", "suitcases", Color.FromHex("#6FC3EE"), 5),
        new(5, "Workshop", 61, 20, "toolbox", "toolbox", "toolboxes", Color.FromHex("#8FA6C4"), -2),
        new(6, "Party", 81, 20, "giftbox", "gift box", "gift boxes", Color.FromHex("#F7A1C4"), 4),
    ];

    /// <summary>The last level of the last theme.</summary>
    public static int LastLevel => All[^1].LastLevel;

    /// <summary>The theme of a level number, or null outside every theme.</summary>
    public static ThemeInfo? Of(int level) => All.FirstOrDefault(t => level >= t.FirstLevel && level <= t.LastLevel);

    /// <summary>The theme after this one, or null after the last.</summary>
    public static ThemeInfo? After(ThemeInfo theme) => theme.Number < All.Length ? All[theme.Number] : null;

    /// <summary>The theme of a level, clamped to the first and the last theme (for looks, which always need one).</summary>
    public static ThemeInfo LookOf(int level) => Of(level) ?? (level < 1 ? All[0] : All[^1]);
}
