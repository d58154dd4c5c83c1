using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// One image or text to draw, as <see cref="UiSystem.CollectDrawables"/> lists them in draw order.
/// <see cref="PixelRect"/> is the element's rectangle in screen pixels (y down) after every UI scale, before
/// rotation; the renderer turns it by <see cref="Rotation"/> degrees (counter-clockwise on screen) about
/// <see cref="PivotPixel"/>. Sizes given in canvas units (font size, corner radius, outline) are drawn times
/// <see cref="PixelScale"/>. <see cref="Color"/> already holds the press and disabled feedback. <see cref="Clip"/>,
/// when set, is the screen rectangle (pixels, y down) of the nearest <see cref="UiMask"/> above: draw only inside it.
/// </summary>
public readonly record struct UiDrawable(
    Component Element,
    Canvas Canvas,
    UiRect PixelRect,
    Vector2 PivotPixel,
    float Rotation,
    Vector2 PixelScale,
    Color Color,
    SelectableState State,
    UiRect? Clip = null)
{
    public UiImage? Image => Element as UiImage;
    public UiText? Text => Element as UiText;
}
