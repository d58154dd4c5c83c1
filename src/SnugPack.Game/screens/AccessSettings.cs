using System.Globalization;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>
/// The player's access settings, kept in the store under keys of their own: reduced motion (no shake, no squash,
/// no confetti burst, flights twice as fast) and the text size (100, 125 or 150 %, for every text). A stored value
/// that is none of these reads as the default.
/// </summary>
public static class AccessSettings
{
    public const string ReducedMotionKey = "access_reduced_motion";
    public const string TextSizeKey = "access_text_size";

    public static readonly int[] TextSizes = [100, 125, 150];

    /// <summary>How much faster flights (the hint's, the way back to the start place) are with reduced motion.</summary>
    public const float FlightSpeedUp = 2f;

    public static bool ReducedMotion(Runtime rt) => rt.Store.GetInt(ReducedMotionKey) == 1;

    public static int TextSize(Runtime rt)
    {
        var v = rt.Store.GetInt(TextSizeKey, 100);
        return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
    }

    /// <summary>Puts the stored text size in force (every scene does at its start).</summary>
    public static void Apply(Runtime rt) => rt.Ui.TextScale = TextSize(rt) / 100f;

    public static void ToggleReducedMotion(Runtime rt)
    {
        rt.Store.SetInt(ReducedMotionKey, ReducedMotion(rt) ? 0 : 1);
        rt.Store.Save();
    }

    /// <summary>The next text size, after 150 % back to 100 %; in force at once.</summary>
    public static void NextTextSize(Runtime rt)
    {
        var i = Array.IndexOf(TextSizes, TextSize(rt));
        rt.Store.SetInt(TextSizeKey, TextSizes[(i + 1) % TextSizes.Length]);
        rt.Store.Save();
        Apply(rt);
    }

    public static string MotionLabel(Runtime rt) => ReducedMotion(rt) ? "Motion: less" : "Motion: full";

    public static string TextLabel(Runtime rt) => "Text: " + TextSize(rt).ToString(CultureInfo.InvariantCulture) + "%";
}
