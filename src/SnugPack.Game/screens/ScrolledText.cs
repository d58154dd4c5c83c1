using System.Numerics;
using SnugPack.Engine;

namespace SnugPack;

/// <summary>Sizes a scrolled page's content to its text as it wraps, so the scroll ends at the text's last line.</summary>
public sealed class ScrolledText : Component
{
    public UiText? text;
    public Vector2 viewSize = new(TextPage.ViewWidth, TextPage.ViewHeight);

    [NotCopied] private string? _laidOut;
    [NotCopied] private float _width;
    [NotCopied] private float _size;

    protected override void Update()
    {
        var scroll = GetComponent<ScrollRect>();
        if (text == null || scroll?.Content == null) return;
        var width = scroll.Content.LayoutIn(new UiRect(0, 0, viewSize.X, viewSize.Y)).Width;
        var size = text.ScaledFontSize;
        if (ReferenceEquals(_laidOut, text.Text) && _width == width && _size == size) return;
        _laidOut = text.Text;
        _width = width;
        _size = size;
        // A little narrower than drawn, so a line the renderer just fits is never one more than laid out.
        var lines = Runtime.Ui.Wrap(text.Text, size, width * 0.97f).Count;
        var height = (lines - 1) * size * 1.15f + size * 1.4f;
        scroll.ContentHeight = height;
        scroll.Content.SizeDelta = new Vector2(scroll.Content.SizeDelta.X, height);
    }
}
