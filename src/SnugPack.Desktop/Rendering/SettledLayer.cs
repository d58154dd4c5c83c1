using System.Numerics;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// The bottom of the world's drawing that has stopped changing — the background, the container, the items lying
/// still — kept in a texture of the window's size and drawn as one opaque copy, so a frame draws only what moves.
/// Where OpenGL draws on the CPU every pixel of every picture costs each frame (the background alone is about as
/// much as all the items), and a busy machine turns that into long buffer swaps.
/// A sprite belongs to it once it has been drawn the same (same picture, place, tint) for
/// <see cref="SettleFrames"/> frames with everything under it; when one of them changes, the layer is drawn again
/// from what is still settled. The copy is exact: the same drawing into a texture of the same size, read back pixel
/// for pixel.
/// </summary>
internal sealed class SettledLayer : IDisposable
{
    /// <summary>Frames a sprite must stay the same before the layer takes it.</summary>
    public const int SettleFrames = 3;

    /// <summary>What decides how a sprite is drawn: itself, and the camera it is seen through.</summary>
    public readonly record struct Key(SpriteRenderer Renderer, Sprite Sprite, Texture Texture, int TextureVersion, Matrix3x2 Placement, Engine.Color Tint, bool FlipX, bool FlipY, bool Additive, Vector3 View)
    {
        public static Key Of(SpriteRenderer r, Camera camera)
        {
            var centre = camera.WorldToScreen(Vector2.Zero);
            return new(r, r.Sprite!, r.Sprite!.Texture, r.Sprite.Texture.Version, r.Transform.LocalToWorld, r.Color, r.FlipX, r.FlipY, r.Additive,
                new Vector3(camera.PixelsPerUnit, centre.X, centre.Y));
        }
    }

    private Key[] _previous = new Key[128];
    private int[] _steady = new int[128];
    private int _previousCount;
    private Key[] _held = new Key[128];
    private int _heldCount;
    private (int W, int H, Viewport View) _heldFor;
    private RenderTexture2D _target;

    /// <summary>Times the layer was drawn again, for tests and the log.</summary>
    public int Redraws { get; private set; }

    /// <summary>Sprites the layer held in the last frame.</summary>
    public int Held { get; private set; }

    /// <summary>
    /// This frame's draw list, in order: how many of its first sprites the layer stands for (0: none), and whether
    /// the layer must be drawn again with them first (<see cref="BeginRedraw"/>).
    /// </summary>
    public int Plan(ReadOnlySpan<Key> keys, Viewport viewport, out bool redraw)
    {
        if (_steady.Length < keys.Length)
        {
            Array.Resize(ref _steady, Math.Max(keys.Length, _steady.Length * 2));
            Array.Resize(ref _previous, _steady.Length);
        }
        int settled = 0;
        bool stillSettled = true;
        for (int i = 0; i < keys.Length; i++)
        {
            _steady[i] = i < _previousCount && keys[i] == _previous[i] ? _steady[i] + 1 : 0;
            if (stillSettled && _steady[i] >= SettleFrames) settled++;
            else stillSettled = false;
        }
        keys.CopyTo(_previous);
        _previousCount = keys.Length;

        var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), viewport);
        redraw = settled > 0 && (settled != _heldCount || size != _heldFor || !keys[..settled].SequenceEqual(_held.AsSpan(0, _heldCount)));
        if (redraw)
        {
            if (_held.Length < settled) Array.Resize(ref _held, Math.Max(settled, _held.Length * 2));
            keys[..settled].CopyTo(_held);
            _heldCount = settled;
            _heldFor = size;
        }
        Held = settled;
        return settled;
    }

    /// <summary>
    /// Starts drawing the layer: into its texture, cleared as the window's frame is, with the window's own
    /// scaling, so the sprites that follow land on the same pixels as they would on the window.
    /// </summary>
    public void BeginRedraw(Viewport viewport)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Target(w, h);
        }
        Redraws++;
        Raylib.BeginTextureMode(_target);
        // The frame's scissor (the viewport) stays on, and so the clear, as the window's, touches the viewport only.
        float sx = w / (float)Math.Max(1, Raylib.GetScreenWidth()), sy = h / (float)Math.Max(1, Raylib.GetScreenHeight());
        if (sx != 1f || sy != 1f) Rlgl.MultMatrixf(Matrix4x4.CreateScale(sx, sy, 1f));
        Raylib.ClearBackground(Renderer.Clear);
    }

    public void EndRedraw() => Raylib.EndTextureMode();

    // A colour texture alone: sprites are drawn without depth, so raylib's depth buffer would only take memory.
    private static unsafe RenderTexture2D Target(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(target);
            return Raylib.LoadRenderTexture(w, h);
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    /// <summary>Draws the layer over the whole window, opaque (the caller turns blending off).</summary>
    public void Draw()
    {
        var t = _target.Texture;
        // A render texture is stored bottom row first: read it with a negative height.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}
