namespace SnugPack;

/// <summary>
/// The names of the container pictures the game draws (art/ContainerPictures.Themes.cs holds their drawings by name).
/// A theme's container style names one of them as its picture in the theme table.
/// </summary>
public static class ContainerStyles
{
    /// <summary>The wicker picnic basket, with a tall handle over the opening.</summary>
    public const string Basket = "basket";

    /// <summary>The school backpack, with a carrying loop on top.</summary>
    public const string Backpack = "backpack";

    /// <summary>The wooden toy chest.</summary>
    public const string ToyBox = "toybox";

    /// <summary>The holiday suitcase, with a handle on top and wheels below.</summary>
    public const string Suitcase = "suitcase";

    /// <summary>The red toolbox, with a bar handle over the opening.</summary>
    public const string Toolbox = "toolbox";

    /// <summary>The gift box; its ribbon and bow are on the lid.</summary>
    public const string GiftBox = "giftbox";

    public static string Names => string.Join(", ", ContainerPictures.Names.Select(n => $"\"{n}\""));

    public static bool IsKnown(string name) => ContainerPictures.Names.Contains(name);
}
