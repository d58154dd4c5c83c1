using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The settled layer against drawing every sprite each frame, in a real (hidden) raylib window on the private Xvfb:
/// the same scene drawn both ways must give the same pixels, frame after frame, while sprites settle, move and
/// settle again. raylib is process-wide, so this class opens the only in-process window and closes it when done.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class SettledLayerTests : IDisposable
{
    // Wider than the game's shape, so the viewport is letterboxed and the frame's scissor matters.
    private const int Width = 150, Height = 192;

    private readonly EngineHarness _h = new();
    private readonly Renderer _direct, _layered;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public SettledLayerTests(XvfbServer x)
    {
        if (x.Display == null) throw new InvalidOperationException("Xvfb is not running.");
        setenv("DISPLAY", x.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "SettledLayerTests");
        Assert.True(Raylib.IsWindowReady(), "no window on the private Xvfb");
        _direct = new Renderer(_h.Log, null, 1f);
        _layered = new Renderer(_h.Log, null, 1f, settledLayer: true);
    }

    public void Dispose()
    {
        _direct.Dispose();
        _layered.Dispose();
        _h.Dispose();
        Raylib.CloseWindow();
    }

    // A picture with some detail, so a shifted or resampled copy could not pass for the same pixels.
    private static Texture Pattern(string name, int w, int h, byte alpha)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / w);
                px[i + 1] = (byte)(y * 255 / h);
                px[i + 2] = (byte)((x ^ y) * 37);
                px[i + 3] = (x + y) % 5 == 0 ? (byte)0 : alpha;
            }
        return new Texture(name, w, h, rgba: px);
    }

    private SpriteRenderer Add(string name, Texture texture, int order, Vector2 at, float degrees = 0f, Engine.Color? tint = null, bool additive = false)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        o.Transform.LocalRotation = degrees;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(texture, pixelsPerUnit: texture.Height / 10f * (order == -100 ? 1f : 4f), name: name);
        r.SortingOrder = order;
        r.Additive = additive;
        if (tint is { } t) r.Color = t;
        _h.Add(o);
        return r;
    }

    private static byte[] Frame(Renderer renderer, Runtime runtime, Viewport viewport)
    {
        renderer.Draw(runtime, viewport);
        // What the window would show: the drawing read back before the swap.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            unsafe { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void Drawing_through_the_layer_gives_the_same_pixels_as_drawing_every_sprite_while_they_settle_move_and_settle_again()
    {
        Add("background", Pattern("bg", 27, 48, 255), -100, Vector2.Zero);
        var box = Add("box", Pattern("box", 40, 30, 200), -5, new Vector2(0.3f, -2f), degrees: 17f, tint: new Engine.Color(1f, 0.9f, 0.8f, 0.85f));
        Add("glow", Pattern("glow", 16, 16, 160), 0, new Vector2(-1f, 1.5f), additive: true);
        var item = Add("item", Pattern("item", 24, 24, 230), 1, new Vector2(1f, 2f), degrees: -8f);
        var viewport = Viewport.Fit(Width, Height);
        Assert.True(viewport.X > 0, "the window should be letterboxed");
        _h.Camera.ScreenSize = viewport.Size;

        var settled = _layered.Sprites.Settled!;
        var held = new List<int>();
        for (int frame = 0; frame < 25; frame++)
        {
            // The item slides for a few frames (the layer can keep what is under it), then the box turns (the layer
            // keeps only the background), then both rest again.
            if (frame is >= 6 and < 10) item.Transform.LocalPosition += new Vector3(0.1f, -0.05f, 0f);
            if (frame is >= 13 and < 16) box.Transform.LocalRotation += 4f;
            // The camera zooms once: nothing of the layer holds then.
            if (frame == 20) _h.Camera.OrthographicSize *= 1.1f;
            _h.Step();
            Raylib.BeginDrawing();
            var expected = Frame(_direct, _h.Runtime, viewport);
            var actual = Frame(_layered, _h.Runtime, viewport);
            Raylib.EndDrawing();
            held.Add(settled.Held);
            // Blending into the layer's texture (RGBA) and into the window (BGRX) may round a channel one step
            // apart; anything more, or more than a few such pixels, is a different picture.
            int differ = 0, largest = 0;
            for (int i = 0; i < expected.Length; i++)
            {
                int d = Math.Abs(expected[i] - actual[i]);
                if (d > 0) differ++;
                largest = Math.Max(largest, d);
            }
            Assert.True(largest <= 1 && differ <= expected.Length / 1000,
                $"frame {frame}: {differ} bytes differ, by up to {largest} (the layer held {settled.Held} sprites)");
        }
        // It was really used: everything once settled, three under the sliding item, the background alone under the
        // turning box, none just after the zoom, and drawn again each time what it held changed.
        Assert.Equal(4, held[5]);
        Assert.Equal(3, held[9]);
        Assert.Equal(1, held[15]);
        Assert.Equal(4, held[19]);
        Assert.Equal(0, held[20]);
        Assert.Equal(4, held[^1]);
        Assert.InRange(settled.Redraws, 5, 9);
    }
}
