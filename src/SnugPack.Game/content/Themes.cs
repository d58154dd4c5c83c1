using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// One theme: its number, title, level range, the container style its levels are packed into, the words the screens
/// use for that container, the background tint, the key of its music (semitones above the first theme's tune) and the
/// catalogue items its levels pack.
/// </summary>
public sealed record ThemeInfo(
    int Number, string Title, int FirstLevel, int LevelCount, string ContainerStyle, string Container, string Containers,
    Color Tint, int MusicTranspose, string[] Items)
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
        new(1, "Picnic", 1, 10, ContainerStyles.Basket, "picnic basket", "baskets", Color.FromHex("#FFD35C"), 0,
            ["apple", "banana", "grapes", "strawberry", "orange", "pear", "watermelon", "cherries", "peach", "lemon",
             "kiwi", "sandwich", "cheese", "croissant", "cookie", "donut", "cupcake", "chocolate", "baguette", "pie",
             "pretzel", "bottle", "juice", "cup", "milk", "hot-dog", "spoon", "fork-knife", "carrot"]),
        new(2, "School", 11, 10, ContainerStyles.Backpack, "school backpack", "backpacks", Color.FromHex("#8FE3C0"), 2,
            ["books", "book", "green-book", "blue-book", "orange-book", "notebook", "pencil", "crayon", "pen",
             "paintbrush", "ruler", "triangle-ruler", "scissors", "green-apple", "paperclip", "pushpin", "abacus",
             "palette", "magnifier", "test-tube", "memo", "microscope", "headphones"]),
        new(3, "Toy box", 21, 20, "toybox", "toy box", "toy boxes", Color.FromHex("#C9A7F0"), -3,
            ["teddy-bear", "ball", "basketball", "tennis-ball", "puzzle", "blocks", "yo-yo", "car", "racing-car",
             "kite", "robot", "die", "joystick", "gamepad", "baseball", "volleyball", "football", "nesting-doll",
             "rocket", "dinosaur", "sauropod", "drum", "guitar", "boomerang", "skateboard", "roller-skate", "hockey",
             "badminton"]),
        new(4, "Holiday", 41, 20, "suitcase", "suitcase", "suitcases", Color.FromHex("#6FC3EE"), 5,
            ["t-shirt", "dress", "jeans", "shorts", "sunglasses", "shoe", "sandal", "boot", "camera", "hat", "cap",
             "bikini", "swimsuit", "flip-flop", "socks", "scarf", "map", "umbrella", "goggles", "handbag", "purse",
             "shell", "lotion", "toothbrush", "glove", "closed-umbrella"]),
        new(5, "Workshop", 61, 20, "toolbox", "toolbox", "toolboxes", Color.FromHex("#8FA6C4"), -2,
            ["hammer", "wrench", "screwdriver", "saw", "nut-and-bolt", "axe", "pick", "gear", "magnet", "ladder",
             "hook", "chains", "flashlight", "battery", "plug", "clamp", "broom", "bucket", "helmet", "wood", "tools", "key"]),
        new(6, "Party", 81, 20, "giftbox", "gift box", "gift boxes", Color.FromHex("#F7A1C4"), 4,
            ["balloon", "cake", "shortcake", "candle", "gift", "party-popper", "confetti-ball", "ribbon", "pinata",
             "lollipop", "candy", "ice-cream", "soft-ice", "popcorn", "sparkler", "mirror-ball", "tropical-drink",
             "glasses-clink", "microphone", "crown", "trumpet", "saxophone", "violin", "banjo"]),
    ];

    /// <summary>The last level of the last theme.</summary>
    public static int LastLevel => All[^1].LastLevel;

    /// <summary>The theme of a level number, or null outside every theme.</summary>
    public static ThemeInfo? Of(int level)
    {
        // A plain loop: the look asks every frame, and a capturing lambda would allocate each time.
        foreach (var t in All)
            if (level >= t.FirstLevel && level <= t.LastLevel) return t;
        return null;
    }

    /// <summary>The theme after this one, or null after the last.</summary>
    public static ThemeInfo? After(ThemeInfo theme) => theme.Number < All.Length ? All[theme.Number] : null;

    /// <summary>The theme of a level, clamped to the first and the last theme (for looks, which always need one).</summary>
    public static ThemeInfo LookOf(int level) => Of(level) ?? (level < 1 ? All[0] : All[^1]);
}
