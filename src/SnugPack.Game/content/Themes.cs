using SnugPack.Engine;

namespace SnugPack;

/// <summary>One theme as the menus show it: its number, title, first level, number of levels and background tint.</summary>
public sealed record ThemeInfo(int Number, string Title, int FirstLevel, int LevelCount, Color Tint)
{
    public int LastLevel => FirstLevel + LevelCount - 1;
}

/// <summary>The six themes; their first levels are the ones at which the flow unlocks them.</summary>
public static class Themes
{
    public static readonly ThemeInfo[] All =
    [
        new(1, "Picnic", LevelChange.ThemeStarts[0], 10, Color.FromHex("#FFD35C")),
        new(2, "School", LevelChange.ThemeStarts[1], 10, Color.FromHex("#8FE3C0")),
        new(3, "Toy box", LevelChange.ThemeStarts[2], 20, Color.FromHex("#C9A7F0")),
        new(4, "Holiday", LevelChange.ThemeStarts[3], 20, Color.FromHex("#6FC3EE")),
        new(5, "Workshop", LevelChange.ThemeStarts[4], 20, Color.FromHex("#8FA6C4")),
        new(6, "Party", LevelChange.ThemeStarts[5], 20, Color.FromHex("#F7A1C4")),
    ];

    /// <summary>The theme of a level number, or null past the last theme.</summary>
    public static ThemeInfo? Of(int level) => All.LastOrDefault(t => level >= t.FirstLevel && level <= t.LastLevel);
}
