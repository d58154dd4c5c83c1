namespace SnugPack;

/// <summary>The container pictures the game draws: the theme's own containers, by name.</summary>
public static class ContainerStyles
{
    /// <summary>The wicker picnic basket (theme 1).</summary>
    public const string Basket = "basket";

    /// <summary>The school backpack (theme 2); shown by the last picnic level as the next theme's box.</summary>
    public const string Backpack = "backpack";

    private static readonly string[] All = [Basket, Backpack];

    public static string Names => string.Join(", ", All.Select(n => $"\"{n}\""));

    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;
}
