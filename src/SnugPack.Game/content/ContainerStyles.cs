namespace SnugPack;

/// <summary>How far a container's picture reaches beyond its inner outline, in local world units.</summary>
public sealed record ContainerReach(float Side, float Below, float Above);

/// <summary>The container pictures the game draws: each theme's own container, by name, and how far each reaches.</summary>
public static class ContainerStyles
{
    /// <summary>The wicker picnic basket (theme 1), with a tall handle over the opening.</summary>
    public const string Basket = "basket";

    /// <summary>The school backpack (theme 2), with a carrying loop on top.</summary>
    public const string Backpack = "backpack";

    /// <summary>The wooden toy chest (theme 3).</summary>
    public const string ToyBox = "toybox";

    /// <summary>The holiday suitcase (theme 4), with a handle on top and wheels below.</summary>
    public const string Suitcase = "suitcase";

    /// <summary>The red toolbox (theme 5), with a bar handle over the opening.</summary>
    public const string Toolbox = "toolbox";

    /// <summary>The gift box (theme 6); its ribbon and bow are on the lid.</summary>
    public const string GiftBox = "giftbox";

    private static readonly string[] All = [Basket, Backpack, ToyBox, Suitcase, Toolbox, GiftBox];

    public static string Names => string.Join(", ", All.Select(n => $"\"{n}\""));

    public static bool IsKnown(string name) => Array.IndexOf(All, name) >= 0;

    /// <summary>The reach of a style's picture (walls, handle, wheels): what items must start clear of.</summary>
    public static ContainerReach Reach(string style) => style switch
    {
        Basket => new(0.24f, 0.24f, 1.0f),
        Backpack => new(0.3f, 0.28f, 0.64f),
        ToyBox => new(0.3f, 0.3f, 0.3f),
        Suitcase => new(0.24f, 0.48f, 0.56f),
        Toolbox => new(0.24f, 0.24f, 0.62f),
        GiftBox => new(0.22f, 0.22f, 0.1f),
        _ => new(0.3f, 0.3f, 1.0f),
    };
}
