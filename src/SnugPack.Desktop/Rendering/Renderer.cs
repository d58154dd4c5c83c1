using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop;

/// <summary>
/// Draws one frame of the scene into the viewport: the world's sprites, the UI canvases on top, then the sprites
/// raised over the UI (held and flying items), and the focus ring over all. Bars outside
/// the viewport are a dark neutral. Reads the scene only; it changes nothing in it.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public static readonly Raylib_cs.Color Letterbox = new(0x2B, 0x22, 0x22, 0xFF);
    public static readonly Raylib_cs.Color Clear = Colors.Hex("#FFF4E0");

    private readonly SpritePass _sprites = new();
    private readonly UiPass _ui = new();

    /// <param name="settledLayer">Keep the settled bottom of the world in a texture (<see cref="SettledLayer"/>):
    /// where the drawing is done on the CPU. Not with multisampling: the texture would draw without it.</param>
    public Renderer(Log log, string? contentDir, float dpiScale, bool settledLayer = false)
    {
        if (settledLayer) _sprites.Settled = new SettledLayer();
        Textures = new TextureCache(log);
        Fonts = new FontCache(contentDir, log, dpiScale);
    }

    public TextureCache Textures { get; }
    public FontCache Fonts { get; }

    public int SpritesDrawn => _sprites.Drawn;

    internal SpritePass Sprites => _sprites;
    public int UiDrawn => _ui.Drawn;

    /// <summary>Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, Viewport viewport)
    {
        // A clear is far cheaper than a full-window quad on software GL: fill the viewport by clearing when it is
        // the whole window, and paint it over dark bars only when letterboxed.
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        bool letterboxed = viewport.X > 0 || viewport.Y > 0 || viewport.Width < sw || viewport.Height < sh;
        Raylib.ClearBackground(letterboxed ? Letterbox : Clear);
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height);
        if (letterboxed) Raylib.DrawRectangle((int)viewport.X, (int)viewport.Y, (int)viewport.Width, (int)viewport.Height, Clear);
        _sprites.Draw(runtime, viewport, Textures, overUi: false);
        _ui.Draw(runtime, viewport, Textures, Fonts);
        _sprites.Draw(runtime, viewport, Textures, overUi: true);
        FocusRing.Draw(runtime, viewport);
        Raylib.EndScissorMode();
    }

    /// <summary>Time a frame may spend uploading textures ahead of their first draw.</summary>
    public static readonly TimeSpan PrefetchBudget = TimeSpan.FromMilliseconds(3);

    private readonly System.Diagnostics.Stopwatch _prefetchClock = new();
    private readonly List<Texture> _unused = new();
    private bool _dropped;
    public const int DropsPerFrame = 4;

    /// <summary>
    /// Before drawing: uploads textures the game asked for ahead (<see cref="Runtime.Prefetch"/>), within
    /// <see cref="PrefetchBudget"/> (at least one a frame), so a screen or level that opens finds them on the GPU.
    /// </summary>
    public void UploadAhead(Runtime runtime)
    {
        // A few of the textures no longer needed go each frame (releasing one is quick, a level's at once is not).
        _unused.Clear();
        runtime.Prefetch.TakeUnused(_unused, DropsPerFrame);
        foreach (var texture in _unused) _dropped |= Textures.Drop(texture, notDrawnForFrames: 2);
        if (_unused.Count == 0 && _dropped)
        {
            // The last of a level's textures went: their memory goes back to the system.
            _dropped = false;
            NativeHeap.TrimSoon();
        }
        _prefetchClock.Restart();
        while (_prefetchClock.Elapsed < PrefetchBudget && runtime.Prefetch.TryTake(out var texture)) Textures.Prepare(texture);
    }

    /// <summary>After EndDrawing.</summary>
    public void EndFrame() => Textures.EndFrame();

    public void Dispose()
    {
        _sprites.Settled?.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
