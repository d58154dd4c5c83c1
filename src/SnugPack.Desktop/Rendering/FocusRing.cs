using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Draws the keyboard and controller focus (<see cref="FocusSystem.RingRect"/>) as a rounded ring round the focused
/// control or item: a dark band with a white one inside, so it reads on light and dark pictures alike and without
/// colour. Drawn last, over everything, and only while the ring shows.
/// </summary>
internal static class FocusRing
{
    public static readonly Raylib_cs.Color Outer = Colors.Hex("#3B2F2F");
    public static readonly Raylib_cs.Color Inner = Colors.Hex("#FFFFFF");

    public static void Draw(Runtime runtime, Viewport viewport)
    {
        if (runtime.Ui.Focus.RingRect is not { } r) return;
        // A band of about 1/240 of the viewport's height, never thinner than 3 px.
        var band = MathF.Max(3f, MathF.Round(viewport.Height / 240f));
        var grow = band * 1.5f;
        var outer = new Rectangle(viewport.X + r.X - grow - band, viewport.Y + r.Y - grow - band, r.Width + 2 * (grow + band), r.Height + 2 * (grow + band));
        var inner = new Rectangle(outer.X + band, outer.Y + band, outer.Width - 2 * band, outer.Height - 2 * band);
        var roundness = MathF.Min(0.5f, 24f / MathF.Max(1f, MathF.Min(outer.Width, outer.Height)) * 2f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, band, Outer);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 12, band, Inner);
    }
}
