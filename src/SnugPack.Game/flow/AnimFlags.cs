namespace SnugPack;

/// <summary>
/// The animator parameters the flow, the packing rules and the screen builders share: the builders declare them and
/// the rules set them, so one name here is both.
/// </summary>
public static class AnimFlags
{
    /// <summary>Main menu: a level was left mid-play, so Play resumes it.</summary>
    public const string MidLevel = "midLevel";

    /// <summary>In-game screen: a level starts (the top bar drops in).</summary>
    public const string NextLevel = "nextLevel";

    /// <summary>Trash tip panel shows.</summary>
    public const string TrashTip = "trashUI";

    /// <summary>Trash tutorial hand shows.</summary>
    public const string TrashHand = "tutorial";

    /// <summary>Hint button: a hint may be taken.</summary>
    public const string Available = "available";

    /// <summary>Hint button breathes while offered.</summary>
    public const string Pulse = "pulse";

    /// <summary>Trash button risen from the bottom edge.</summary>
    public const string Trash = "trash";

    /// <summary>Box: leaves the screen.</summary>
    public const string Out = "out";

    /// <summary>Box: closes its lid at the win.</summary>
    public const string Win = "win";

    /// <summary>Box: the last level of its theme, so it turns into the next theme's box.</summary>
    public const string ThemeFinal = "themeFinal";

    /// <summary>Box: already in place at the level start, so it does not come in again.</summary>
    public const string AlreadyIn = "alreadyIn";
}
