using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in canvas units with y up. The anchors (0..1 of the
/// parent's rectangle) give a reference area; <see cref="SizeDelta"/> is added to its size, and
/// <see cref="AnchoredPosition"/> moves the pivot from the pivot-weighted point between the anchors.
/// The object's Transform is applied on top, about the pivot: LocalScale and LocalRotation scale and turn the
/// element with its children, and LocalPosition (x, y) adds an offset in canvas units, so animations of the
/// Transform move UI too. An object under a canvas without a RectTransform fills its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);

    /// <summary>The point (0..1 of the element's own size, from the bottom-left) that is placed, scaled and turned about.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The element's rectangle in its parent's space from anchors, pivot and size only.</summary>
    public UiRect LayoutIn(UiRect parent)
    {
        var anchorMin = parent.Min + AnchorMin * parent.Size;
        var anchorMax = parent.Min + AnchorMax * parent.Size;
        var size = anchorMax - anchorMin + SizeDelta;
        var pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        var min = pivotPoint - Pivot * size;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Bounds on the canvas (canvas units, y up, origin bottom-left), after the Transforms of this element and its ancestors.</summary>
    public UiRect CanvasRect => Frame()?.CanvasBounds ?? default;

    /// <summary>Bounds on the screen (pixels, y down, origin top-left), after the Transforms of this element and its ancestors.</summary>
    public UiRect ScreenRect => Frame()?.ScreenBounds ?? default;

    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>True when the screen point lies on the element's (scaled and turned) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => Frame()?.ContainsScreenPoint(screen) ?? false;

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>
    /// Pins the element to one point of its parent (anchors and pivot both at <paramref name="anchor"/>, for example
    /// (1, 1) for the top-right corner), offset by <paramref name="position"/>, with a fixed size.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    private UiFrame? Frame() => UiLayout.FrameOf(Owner);
}
