using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>How far a container's picture reaches beyond its inner outline, in local world units.</summary>
public sealed record ContainerReach(float Side, float Below, float Above);

/// <summary>
/// A theme's container: the style name level files give their containers, the picture drawn for it (one of
/// <see cref="ContainerStyles"/>), the inner outline of one roomy container and of each of a pair, and how far the
/// picture reaches beyond the outline (what start places keep clear of).
/// </summary>
public sealed record ContainerStyle(string Name, string Picture, Vector2[] Outline, Vector2[] PairOutline, ContainerReach Reach)
{
    /// <summary>The outline of one container, or of each of a pair.</summary>
    public Vector2[] OutlineOf(bool pair) => pair ? PairOutline : Outline;
}

/// <summary>
/// How a theme's levels grow harder, for the level generator: the item count rises from the first to the last level,
/// and the win rate of a greedy tidy packer (over random item orders) that each level is designed to falls from
/// <see cref="FirstGreedy"/> to <see cref="LastGreedy"/> before the theme's last level, which is made as hard as its
/// items allow; the special mechanics come at these positions within the theme (from 1).
/// </summary>
public sealed record DifficultyPlan(
    int FewestItems, int MostItems, float FirstGreedy, float LastGreedy, int[] PrePacked, int[] SecondBox, int[] Forgotten);

/// <summary>
/// One theme, a row of the theme table (content/themes.json): its number, title, level range, container style, the
/// words the screens use for that container, the background tint, the key of its music (semitones above the first
/// theme's tune), the catalogue items its levels pack and its difficulty plan.
/// </summary>
public sealed record ThemeInfo(
    int Number, string Title, int FirstLevel, int LevelCount, ContainerStyle Style, string Container, string Containers,
    Color Tint, int MusicTranspose, string[] Items, DifficultyPlan Plan)
{
    public int LastLevel => FirstLevel + LevelCount - 1;

    /// <summary>The style name of the theme's containers.</summary>
    public string ContainerStyle => Style.Name;

    /// <summary>Position of a level within this theme, from 1.</summary>
    public int LevelInTheme(int level) => level - FirstLevel + 1;
}
