using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Draws the world: every enabled <see cref="SpriteRenderer"/> of a showing object, lowest SortingOrder first and,
/// within an order, in tree order; placed through the camera with its object's world position, rotation and scale,
/// tinted by its colour. It draws in two layers: below the UI, and from <see cref="SpriteRenderer.OverUiOrder"/> on,
/// over it. Reuses its buffers, so a frame allocates nothing.
/// </summary>
internal sealed class SpritePass
{
    private struct Item
    {
        public SpriteRenderer Renderer;
        public int Order;
        public int Index;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    }

    private static readonly ItemOrder Order = new();
    private Item[] _items = new Item[128];
    private int _count;
    private bool _blending;

    private int _drawn;
    private bool _overUi;
    private SettledLayer.Key[] _keys = new SettledLayer.Key[128];

    /// <summary>When set, the settled bottom of the world is drawn from it (see <see cref="SettledLayer"/>).</summary>
    public SettledLayer? Settled { get; set; }

    /// <summary>Sprites drawn in the last frame, both layers.</summary>
    public int Drawn => _drawn;

    /// <summary>The renderers of one layer in the order they are drawn (for tests; allocates).</summary>
    public List<SpriteRenderer> DrawList(Runtime runtime, bool overUi)
    {
        Collect(runtime, overUi);
        var list = new List<SpriteRenderer>(_count);
        for (int i = 0; i < _count; i++) list.Add(_items[i].Renderer);
        return list;
    }

    private void Collect(Runtime runtime, bool overUi)
    {
        _count = 0;
        _overUi = overUi;
        var roots = runtime.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        Array.Sort(_items, 0, _count, Order);
    }

    /// <summary>Draws one layer: the world under the UI, or (<paramref name="overUi"/>) the pictures raised over it.</summary>
    public void Draw(Runtime runtime, Viewport viewport, TextureCache textures, bool overUi)
    {
        Collect(runtime, overUi);
        if (!overUi) _drawn = 0;
        _drawn += _count;
        if (_count == 0) return;

        var camera = runtime.Camera;
        var ppu = camera.PixelsPerUnit;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        _blending = true;
        int from = !overUi && Settled != null ? DrawSettled(Settled, camera, ppu, viewport, textures) : 0;
        for (int i = from; i < _count; i++)
        {
            var r = _items[i].Renderer;
            DrawOne(r, r.Sprite!, camera, ppu, viewport.Origin, textures);
        }
        SetBlending(true);
        Raylib.EndBlendMode();
    }

    // The settled sprites at the bottom come from the layer (drawn again first if they changed); returns how many.
    private int DrawSettled(SettledLayer layer, Camera camera, float ppu, Viewport viewport, TextureCache textures)
    {
        if (_keys.Length < _count) Array.Resize(ref _keys, _items.Length);
        for (int i = 0; i < _count; i++) _keys[i] = SettledLayer.Key.Of(_items[i].Renderer, camera);
        int n = layer.Plan(_keys.AsSpan(0, _count), viewport, out var redraw);
        if (n == 0) return 0;
        if (redraw)
        {
            layer.BeginRedraw(viewport);
            for (int i = 0; i < n; i++)
            {
                var r = _items[i].Renderer;
                DrawOne(r, r.Sprite!, camera, ppu, viewport.Origin, textures);
            }
            layer.EndRedraw();
        }
        else
        {
            // Not drawn this frame, but still shown: their textures stay.
            for (int i = 0; i < n; i++) textures.Get(_items[i].Renderer.Sprite!.Texture);
        }
        SetBlending(false);
        layer.Draw();
        return n;
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not SpriteRenderer r || !r.Enabled || r.Sprite == null || r.Color.A <= 0f) continue;
            if (r.SortingOrder >= SpriteRenderer.OverUiOrder != _overUi) continue;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[_count] = new Item { Renderer = r, Order = r.SortingOrder, Index = _count };
            _count++;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    // Opaque sprites (an opaque texture, an opaque tint) skip blending; each switch flushes raylib's batch.
    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private void DrawOne(SpriteRenderer r, Sprite sprite, Camera camera, float ppu, Vector2 origin, TextureCache textures)
    {
        var m = r.Transform.LocalToWorld;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx <= 0f || sy <= 0f) return;
        // A mirrored placement (negative determinant) is drawn flipped vertically, rotated by the x axis' angle.
        if (m.M11 * m.M22 - m.M12 * m.M21 < 0f) sy = -sy;
        float degrees = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);

        var size = sprite.WorldSize;
        float w = size.X * sx * ppu, h = size.Y * MathF.Abs(sy) * ppu;
        bool flipX = r.FlipX, flipY = r.FlipY ^ (sy < 0f);
        var rect = sprite.Rect;
        var source = new Rectangle(rect.X, rect.Y, flipX ? -rect.Width : rect.Width, flipY ? -rect.Height : rect.Height);
        var at = camera.WorldToScreen(new Vector2(m.M31, m.M32)) + origin;
        var pivot = sprite.Pivot;
        // The pivot counts from the bottom-left; raylib's origin from the top-left of the destination.
        var pivotPx = new Vector2((flipX ? 1f - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1f - pivot.Y) * h);
        var tex = textures.Get(sprite.Texture, out var opaque);
        SetBlending(!(opaque && r.Color.A >= 1f) || r.Additive);
        if (r.Additive)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.AddColors);
        }
        Raylib.DrawTexturePro(tex, source, new Rectangle(at.X, at.Y, w, h), pivotPx, -degrees,
            Colors.Premultiplied(r.Color));
        if (r.Additive)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
    }
}
