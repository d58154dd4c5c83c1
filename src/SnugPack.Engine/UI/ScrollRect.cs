using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// A vertical scroll view on its element (the viewport, which should carry a <see cref="UiMask"/> and a raycast
/// image): dragging it or turning the mouse wheel over it moves <see cref="Content"/> up and down, held between its
/// top and its bottom. <see cref="ContentHeight"/> is the content's height in canvas units; the content is placed
/// from the viewport's top by its anchored position. It gives no press feedback of its own.
/// </summary>
public sealed class ScrollRect : Selectable
{
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep = 150f;

    public RectTransform? Content;
    public float ContentHeight;

    [NotCopied] private float _offset;
    [NotCopied] private float _dragStartY, _dragStartOffset;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float Offset => _offset;

    /// <summary>The largest offset: the content's bottom at the viewport's bottom.</summary>
    public float MaxOffset => Math.Max(0f, ContentHeight - ViewportHeight);

    private float ViewportHeight => UiLayout.FrameOf(Owner)?.Rect.Height ?? 0f;

    public ScrollRect()
    {
        PressedScale = 1f;
        PressedDarken = 0f;
    }

    /// <summary>Moves to an offset, held in range.</summary>
    public void ScrollTo(float offset)
    {
        _offset = Math.Clamp(offset, 0f, MaxOffset);
        if (Content != null) Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _offset);
    }

    /// <summary>Canvas units per Up or Down key while the view has the focus.</summary>
    public float KeyStep = 120f;

    /// <summary>Scrolls one key step down (1) or up (-1); false when already at that end (or 0), so the focus moves on.</summary>
    internal bool KeyScroll(int direction)
    {
        if (direction == 0 || (direction > 0 ? _offset >= MaxOffset - 0.5f : _offset <= 0.5f)) return false;
        ScrollTo(_offset + direction * KeyStep);
        return true;
    }

    protected internal override void OnEnable() => ScrollTo(0f);

    protected internal override void Update()
    {
        var wheel = Runtime.Input.ScrollDelta;
        if (wheel != 0f && IsHovered) ScrollTo(_offset - wheel * WheelStep);
        else ScrollTo(_offset);
    }

    internal override void UiPressed(Vector2 local, UiRect rect)
    {
        _dragStartY = local.Y;
        _dragStartOffset = _offset;
    }

    // Canvas y points up: a drag upwards moves the content up, further down its text.
    internal override void UiDragged(Vector2 local, UiRect rect) => ScrollTo(_dragStartOffset + (local.Y - _dragStartY));
}
