using System.Numerics;

namespace SnugPack.Engine;

/// <summary>
/// Where one element lies: its layout rectangle in its parent's space and the mapping of that space to the canvas
/// (the Transforms of the element and its ancestors), plus the canvas-to-screen numbers.
/// </summary>
internal readonly struct UiFrame
{
    public UiFrame(UiRect rect, Vector2 pivot, Matrix3x2 toCanvas, float scale, float screenHeight)
    {
        Rect = rect;
        Pivot = pivot;
        ToCanvas = toCanvas;
        Scale = scale;
        ScreenHeight = screenHeight;
    }

    public UiRect Rect { get; }
    public Vector2 Pivot { get; }
    public Matrix3x2 ToCanvas { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }
    public float ScreenHeight { get; }

    public Vector2 PivotPoint => Rect.Min + Pivot * Rect.Size;

    public Vector2 CanvasToScreen(Vector2 c) => new(c.X * Scale, ScreenHeight - c.Y * Scale);
    public Vector2 ScreenToCanvas(Vector2 s) => new(s.X / Scale, (ScreenHeight - s.Y) / Scale);

    /// <summary>The same frame scaled by <paramref name="factor"/> about its pivot (press feedback).</summary>
    public UiFrame ScaledAboutPivot(float factor)
    {
        if (factor == 1f) return this;
        var p = PivotPoint;
        var m = Matrix3x2.CreateScale(factor, p) * ToCanvas;
        return new UiFrame(Rect, Pivot, m, Scale, ScreenHeight);
    }

    /// <summary>The screen point in the element's layout space; null when the element is squashed flat.</summary>
    public Vector2? ScreenToLocal(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inverse)) return null;
        return Vector2.Transform(ScreenToCanvas(screen), inverse);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen) is { } local && Rect.Contains(local);

    public UiRect CanvasBounds => Bounds(false);
    public UiRect ScreenBounds => Bounds(true);

    private UiRect Bounds(bool screen)
    {
        var r = Rect;
        Span<Vector2> corners = [r.Min, new Vector2(r.X + r.Width, r.Y), r.Max, new Vector2(r.X, r.Y + r.Height)];
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var c in corners)
        {
            var p = Vector2.Transform(c, ToCanvas);
            if (screen) p = CanvasToScreen(p);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return UiRect.FromMinMax(min, max);
    }
}
