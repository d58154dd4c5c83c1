using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Draws the UI canvases over the world, in the order <see cref="UiSystem.CollectDrawables"/> gives: images
/// (pictures, or flat rounded panels without one; fill amount horizontal, vertical or radial), and texts in the
/// TTF font, aligned in their rectangle, wrapped at its width, with an optional outline. Pressed elements come
/// darkened and scaled by the UI model; a hovered button's picture is lightened here. Elements under a mask are drawn
/// inside its rectangle only.
/// </summary>
internal sealed class UiPass
{
    public const float HoverLighten = 0.08f;

    private readonly List<UiDrawable> _drawables = new();
    private readonly Dictionary<(string, int, int), List<string>> _wrapped = new();
    private BlendMode _blend = BlendMode.Alpha;

    public int Drawn => _drawables.Count;

    public void Draw(Runtime runtime, Viewport viewport, TextureCache textures, FontCache fonts)
    {
        runtime.Ui.CollectDrawables(_drawables);
        if (_drawables.Count == 0) return;
        _blend = BlendMode.Alpha;
        Raylib.BeginBlendMode(_blend);
        var origin = viewport.Origin;
        UiRect? clip = null;
        foreach (var d in _drawables)
        {
            if (d.Color.A <= 0f) continue;
            if (d.Clip != clip)
            {
                clip = d.Clip;
                Scissor(viewport, clip);
            }
            if (d.Image is { } image) DrawImage(d, image, origin, textures);
            else if (d.Text is { } text) DrawText(d, text, origin, fonts);
        }
        if (clip != null) Scissor(viewport, null);
        Raylib.EndBlendMode();
    }

    // A mask's rectangle within the viewport, or the whole viewport again (the frame's own scissor).
    private static void Scissor(Viewport viewport, UiRect? clip)
    {
        var v = new UiRect(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        var r = clip is { } c ? new UiRect(c.X + viewport.X, c.Y + viewport.Y, c.Width, c.Height).Intersect(v) : v;
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    private static Engine.Color Feedback(in UiDrawable d, UiImage image)
    {
        var c = d.Color;
        if (d.State == SelectableState.Highlighted && image.Owner.GetComponent<Selectable>() is { } s && s.Graphic == image)
            c = new Engine.Color(c.R + (1f - c.R) * HoverLighten, c.G + (1f - c.G) * HoverLighten, c.B + (1f - c.B) * HoverLighten, c.A);
        return c;
    }

    private void DrawImage(in UiDrawable d, UiImage image, Vector2 origin, TextureCache textures)
    {
        var color = Feedback(d, image);
        var r = d.PixelRect;
        var pivot = d.PivotPixel + origin;
        var rect = new UiRect(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
        var fill = image.FillAmount;
        if (fill <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;

        if (image.Sprite is not { } sprite)
        {
            SetBlend(BlendMode.Alpha);
            var radius = image.CornerRadius * Math.Min(d.PixelScale.X, d.PixelScale.Y);
            DrawFlat(rect, pivot, d.Rotation, radius, fill, image.FillMethod, Colors.Straight(color));
            return;
        }

        var tex = textures.Get(sprite.Texture);
        SetBlend(BlendMode.AlphaPremultiply);
        var src = sprite.Rect;
        if (image.PreserveAspect && src.Height > 0)
        {
            // Fit the picture inside the rectangle, centred, at its own aspect.
            float aspect = src.Width / (float)src.Height;
            float w = Math.Min(rect.Width, rect.Height * aspect), h = w / aspect;
            rect = new UiRect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
        }
        var source = new Rectangle(src.X, src.Y, src.Width, src.Height);
        var tint = Colors.Premultiplied(color);
        if (sprite.Slice is { } slice && fill >= 1f && !image.PreserveAspect)
        {
            DrawSliced(tex, sprite, slice, rect, pivot, d.PixelScale, d.Rotation, tint);
            return;
        }
        if (fill < 1f && image.FillMethod == FillMethod.Radial360)
        {
            RadialFill(tex, source, rect, pivot, d.Rotation, fill, tint);
            return;
        }
        if (fill < 1f)
        {
            if (image.FillMethod == FillMethod.Horizontal)
            {
                source.Width *= fill;
                rect = rect with { Width = rect.Width * fill };
            }
            else
            {
                // From the bottom up: keep the lower part of the picture and of the rectangle.
                float keep = source.Height * fill;
                source = new Rectangle(source.X, source.Y + source.Height - keep, source.Width, keep);
                float h = rect.Height * fill;
                rect = new UiRect(rect.X, rect.Y + rect.Height - h, rect.Width, h);
            }
        }
        Raylib.DrawTexturePro(tex, source, new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height),
            pivot - new Vector2(rect.X, rect.Y), -d.Rotation, tint);
    }

    /// <summary>A stretchable picture in nine pieces (<see cref="SlicePieces"/>), all turned about the element's pivot.</summary>
    private static void DrawSliced(Texture2D tex, Sprite sprite, SpriteSlice slice, UiRect rect, Vector2 pivot, Vector2 pixelScale, float rotation, Raylib_cs.Color tint)
    {
        Span<(Rectangle Source, Rectangle Dest)> pieces = stackalloc (Rectangle, Rectangle)[9];
        int n = SlicePieces(sprite, slice, rect, pixelScale, pieces);
        for (int i = 0; i < n; i++)
        {
            var (source, dest) = pieces[i];
            Raylib.DrawTexturePro(tex, source, new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), pivot - new Vector2(dest.X, dest.Y), -rotation, tint);
        }
    }

    /// <summary>
    /// The pieces of a stretchable picture filling <paramref name="rect"/> (window pixels): the corners at the
    /// picture's own size in canvas units, the edges stretched along them, the middle both ways. Borders larger than
    /// the rectangle shrink to fit it. Returns how many pieces (empty ones are left out).
    /// </summary>
    internal static int SlicePieces(Sprite sprite, SpriteSlice slice, UiRect rect, Vector2 pixelScale, Span<(Rectangle Source, Rectangle Dest)> pieces)
    {
        var src = sprite.Rect;
        // Texture pixels per canvas unit are PixelsPerUnit / 100; the window's pixels per canvas unit are pixelScale.
        float kx = pixelScale.X * 100f / sprite.PixelsPerUnit, ky = pixelScale.Y * 100f / sprite.PixelsPerUnit;
        float left = slice.Left * kx, right = slice.Right * kx, top = slice.Top * ky, bottom = slice.Bottom * ky;
        float fitX = Math.Min(1f, rect.Width / Math.Max(1e-3f, left + right)), fitY = Math.Min(1f, rect.Height / Math.Max(1e-3f, top + bottom));
        left *= fitX; right *= fitX; top *= fitY; bottom *= fitY;
        Span<float> sx = [src.X, src.X + slice.Left, src.X + src.Width - slice.Right, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + slice.Top, src.Y + src.Height - slice.Bottom, src.Y + src.Height];
        Span<float> dx = [rect.X, rect.X + left, rect.X + rect.Width - right, rect.X + rect.Width];
        Span<float> dy = [rect.Y, rect.Y + top, rect.Y + rect.Height - bottom, rect.Y + rect.Height];
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0f || h <= 0f || sx[i + 1] <= sx[i] || sy[j + 1] <= sy[j]) continue;
                pieces[n++] = (new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), new Rectangle(dx[i], dy[j], w, h));
            }
        return n;
    }

    private static void DrawFlat(UiRect rect, Vector2 pivot, float rotation, float radius, float fill, FillMethod method, Raylib_cs.Color color)
    {
        if (fill < 1f && method == FillMethod.Radial360)
        {
            var white = Raylib.GetShapesTexture();
            RadialFill(white, Raylib.GetShapesTextureRectangle(), rect, pivot, rotation, fill, color);
            return;
        }
        if (fill < 1f)
        {
            rect = method == FillMethod.Horizontal
                ? rect with { Width = rect.Width * fill }
                : new UiRect(rect.X, rect.Y + rect.Height * (1f - fill), rect.Width, rect.Height * fill);
        }
        if (rotation != 0f || radius <= 0.5f)
        {
            Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, rect.Width, rect.Height), pivot - new Vector2(rect.X, rect.Y), -rotation, color);
            return;
        }
        float roundness = Math.Clamp(2f * radius / Math.Min(rect.Width, rect.Height), 0f, 1f);
        int segments = Math.Clamp((int)(radius / 2f), 4, 24);
        Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, segments, color);
    }

    /// <summary>
    /// A clockwise sector from the top, as a fan of triangles from the rectangle's centre to points on its edge
    /// (the corners included), textured by mapping the rectangle onto <paramref name="source"/>.
    /// </summary>
    private static void RadialFill(Texture2D tex, Rectangle source, UiRect rect, Vector2 pivot, float rotation, float fill, Raylib_cs.Color color)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        float end = fill * MathF.Tau;
        // Angles measured clockwise from straight up; the corners sit at these angles.
        float corner = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[70];
        int n = 0;
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * fill));
        for (int i = 0; i <= steps; i++) angles[n++] = end * i / steps;
        foreach (var c in new[] { corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner })
            if (c < end && n < angles.Length) angles[n++] = c;
        angles[..n].Sort();

        float rad = -rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Turn(Vector2 p)
        {
            var q = p - pivot;
            return pivot + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
        }
        Vector2 Edge(float a)
        {
            float dx = MathF.Sin(a), dy = -MathF.Cos(a);
            float t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
            return centre + new Vector2(dx, dy) * t;
        }
        void Vertex(Vector2 p)
        {
            float u = (source.X + (p.X - rect.X) / rect.Width * source.Width) / tex.Width;
            float v = (source.Y + (p.Y - rect.Y) / rect.Height * source.Height) / tex.Height;
            var s = Turn(p);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(s.X, s.Y);
        }

        // Quads with a repeated corner, as raylib's own textured fans: a triangles batch would start a draw call
        // with the default texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            if (angles[i + 1] - angles[i] <= 1e-6f) continue;
            // Counter-clockwise on screen as raylib's batch expects.
            var a = Edge(angles[i]);
            var b = Edge(angles[i + 1]);
            Vertex(centre);
            Vertex(b);
            Vertex(a);
            Vertex(a);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in UiDrawable d, UiText text, Vector2 origin, FontCache fonts)
    {
        if (string.IsNullOrEmpty(text.Text)) return;
        SetBlend(BlendMode.Alpha);
        float designed = text.FontSize * d.PixelScale.Y;
        float size = text.ScaledFontSize * d.PixelScale.Y;
        if (designed < 1f) return;
        var r = d.PixelRect;
        var rect = new UiRect(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
        var lines = Wrap(text.Text, size, rect.Width, fonts);
        // A larger text size that no longer fits its rectangle (a word wider than it, more lines than it holds) is
        // drawn smaller again, step by step, down to the designed size at the least.
        while (size > designed && !Fits(lines, size, rect, fonts))
        {
            size = MathF.Max(designed, size * 0.92f);
            lines = Wrap(text.Text, size, rect.Width, fonts);
        }

        float lineHeight = size * 1.15f;
        float blockHeight = lineHeight * (lines.Count - 1) + size;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2f,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var color = Colors.Straight(d.Color);
        var outline = Colors.Straight(text.OutlineColor.WithAlpha(text.OutlineColor.A * d.Color.A));
        float outlineWidth = text.OutlineWidth * d.PixelScale.Y;
        var pivot = d.PivotPixel + origin;

        foreach (var line in lines)
        {
            float w = fonts.Measure(line, size).X;
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2f,
                _ => rect.X + rect.Width - w,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outlineWidth > 0.25f)
            {
                // Eight offset copies under the text make a soft outline without a shader.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    fonts.Draw(line, Turn(at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, pivot, d.Rotation), size, outline, d.Rotation);
                }
            }
            fonts.Draw(line, Turn(at, pivot, d.Rotation), size, color, d.Rotation);
            if (text.Bold && fonts.FontPath != null && size >= 24f)
                fonts.Draw(line, Turn(at + new Vector2(size / 48f, 0), pivot, d.Rotation), size, color, d.Rotation);
            y += lineHeight;
        }
    }

    private static bool Fits(List<string> lines, float size, UiRect rect, FontCache fonts)
    {
        if (size * 1.15f * (lines.Count - 1) + size > rect.Height * 1.1f) return false;
        foreach (var line in lines)
            if (fonts.Measure(line, size).X > rect.Width * 1.02f) return false;
        return true;
    }

    private static Vector2 Turn(Vector2 p, Vector2 pivot, float degrees)
    {
        if (degrees == 0f) return p;
        float rad = -degrees * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var q = p - pivot;
        return pivot + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
    }

    /// <summary>Splits the text into lines: at line breaks, and between words where a line would pass the width.</summary>
    private List<string> Wrap(string text, float size, float width, FontCache fonts)
    {
        // Wrapping measures many candidate lines; a text keeps its lines while its size and width stay.
        var key = (text, (int)(size * 4f), (int)(width * 4f));
        if (_wrapped.TryGetValue(key, out var lines)) return lines;
        if (_wrapped.Count > 256) _wrapped.Clear();
        lines = TextWrap.Lines(text, size, width, (line, at) => fonts.Measure(line, at).X);
        _wrapped[key] = lines;
        return lines;
    }
}
