/*
 * Runs a TextureCache against a live raylib context. The constructor points DISPLAY at the Xvfb
 * server, opens a hidden window and only then builds the cache; Dispose goes the other way. xUnit
 * makes a new instance for each test, so a test starts with its own window, no cached textures and
 * an upload count of zero. The tests hand over textures through Get or Prepare, let time pass by
 * calling EndFrame, and read the result from Uploads, Count, Bytes and Census. Nothing is drawn on
 * screen: a "frame" here is one EndFrame call.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests;

/// <summary>
/// The texture cache against real GPU textures: a hidden raylib window in this test process, on the private Xvfb.
/// raylib is process-wide, so this class opens the only in-process window and closes it when done.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class TextureCacheTests : IDisposable
{
    private readonly Log _log = new() { WriteToConsole = false };
    private readonly TextureCache _cache;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public TextureCacheTests(XvfbServer x)
    {
        if (x.Display == null) throw new InvalidOperationException("Xvfb is not running.");
        // raylib reads the native environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", x.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // InitWindow reads this flag, so it has to be set first or the window would show.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "TextureCacheTests");
        Assert.True(Raylib.IsWindowReady(), "no window on the private Xvfb");
        _cache = new TextureCache(_log);
    }

    public void Dispose()
    {
        // Deleting GPU textures needs the GL context, which CloseWindow destroys, so the cache
        // goes first.
        _cache.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// Tightly packed RGBA rows with no padding: 8×4 pixels give 128 bytes.
    /// </summary>
    private static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return px;
    }

    /// <summary>
    /// Quality 90 is lossy, so a caller can rely on the size of the decoded picture but not on
    /// exact colours.
    /// </summary>
    private static byte[] Webp(int w, int h)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(10, 200, 30, 255));
        using var data = bmp.Encode(SKEncodedImageFormat.Webp, 90);
        return data.ToArray();
    }

    [WindowFact]
    public void Textures_upload_once_and_again_when_their_pixels_change()
    {
        var t = new Engine.Texture("solid", 8, 4, rgba: Solid(8, 4, 255, 0, 0, 255));
        var first = _cache.Get(t, out var opaque);
        Assert.True(first.Id != 0);
        Assert.Equal((8, 4), (first.Width, first.Height));
        Assert.True(opaque);
        // The same id and an upload count still at 1 show that the second Get was a hit.
        Assert.Equal(first.Id, _cache.Get(t).Id);
        Assert.Equal(1, _cache.Uploads);

        // The texture object stays the same and only its pixels change, so the cache must notice
        // the change itself. Alpha drops from 255 to 128, so the opaque answer has to be worked
        // out again too.
        t.SetPixels(Solid(8, 4, 0, 0, 255, 128));
        _cache.Get(t, out opaque);
        Assert.Equal(2, _cache.Uploads);
        Assert.False(opaque, "half-transparent pixels are not opaque");
    }

    [WindowFact]
    public void Encoded_webp_decodes_to_a_texture_of_its_size()
    {
        var bytes = Webp(20, 10);
        Assert.True(ImageInfo.TryReadSize(bytes, out var w, out var h));
        var tex = _cache.Get(new Engine.Texture("pic", w, h, encoded: bytes));
        Assert.Equal((20, 10), (tex.Width, tex.Height));
        // A failed decode logs an error and still returns a texture, so the empty log proves this
        // is the real picture.
        Assert.Empty(_log.Lines);
    }

    [WindowFact]
    public void A_picture_that_cannot_be_decoded_draws_grey_with_one_error()
    {
        var broken = new Engine.Texture("broken", 32, 32, encoded: [1, 2, 3, 4]);
        var tex = _cache.Get(broken);
        Assert.True(tex.Id != 0);
        // The second Get must reuse the grey texture: another decode attempt would log a second
        // error and break the Single below.
        _cache.Get(broken);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"broken\" cannot be decoded"));
    }

    [WindowFact]
    public void Textures_not_drawn_for_a_while_are_released()
    {
        var kept = new Engine.Texture("kept", 2, 2, rgba: Solid(2, 2, 1, 2, 3, 255));
        var dropped = new Engine.Texture("dropped", 2, 2, rgba: Solid(2, 2, 1, 2, 3, 255));
        _cache.Get(kept);
        _cache.Get(dropped);
        // Only "kept" is fetched in each frame, so only "dropped" grows old. The 240 extra frames
        // spare the test from depending on the exact frame of the release.
        for (int i = 0; i < TextureCache.EvictAfterFrames + 240; i++)
        {
            _cache.Get(kept);
            _cache.EndFrame();
        }
        Assert.Equal(1, _cache.Count);
        _cache.Get(dropped);
        // Three uploads are kept, dropped, and dropped again; "kept" was never uploaded a second
        // time.
        Assert.Equal(3, _cache.Uploads);
    }

    [WindowFact]
    public void A_texture_let_go_is_released_at_once_unless_it_was_drawn_in_the_last_frames()
    {
        var drawn = new Engine.Texture("drawn", 2, 2, rgba: Solid(2, 2, 9, 9, 9, 255));
        var idle = new Engine.Texture("idle", 4, 4, rgba: Solid(4, 4, 1, 2, 3, 255));
        var ahead = new Engine.Texture("ahead", 4, 4, rgba: Solid(4, 4, 4, 5, 6, 255));
        var evicted = new List<Engine.Texture>();
        _cache.Evicted = evicted.Add;
        _cache.Get(drawn);
        _cache.Get(idle);
        _cache.Prepare(ahead);
        _cache.EndFrame();
        _cache.EndFrame();
        // Taken while all three textures are held. By the drops below, "idle" was last fetched
        // three EndFrame calls ago, "drawn" one call ago, and "ahead" was only prepared.
        var bytes = _cache.Bytes;
        _cache.Get(drawn);
        _cache.EndFrame();

        // Still drawn a frame ago: kept (it goes when stale); not drawn for two frames, or never drawn: released.
        Assert.False(_cache.Drop(drawn, notDrawnForFrames: 2));
        Assert.True(_cache.Drop(idle, notDrawnForFrames: 2));
        Assert.True(_cache.Drop(ahead, notDrawnForFrames: 2));
        // A second Drop finds nothing to release, so it returns false and reports no further
        // eviction.
        Assert.False(_cache.Drop(idle, notDrawnForFrames: 2));
        Assert.Equal(1, _cache.Count);
        Assert.True(_cache.Has(drawn));
        Assert.Equal([idle, ahead], evicted);
        // Only the two released textures' bytes (each 4×4 with its mip chain) left the count.
        Assert.True(_cache.Bytes < bytes && _cache.Bytes > 0, $"{bytes} → {_cache.Bytes}");
        Assert.Equal(_cache.Bytes, _cache.Census(60).Recent);
        // Drawn again, a released texture comes back.
        _cache.Get(idle);
        // Prepare counts as an upload: drawn, idle, ahead, then idle again make four.
        Assert.Equal(4, _cache.Uploads);
    }

    [WindowFact]
    public void The_census_splits_the_bytes_into_drawn_lately_drawn_before_and_ahead()
    {
        var old = new Engine.Texture("old", 4, 4, rgba: Solid(4, 4, 1, 1, 1, 255));
        var now = new Engine.Texture("now", 8, 8, rgba: Solid(8, 8, 2, 2, 2, 255));
        var ahead = new Engine.Texture("ahead", 2, 2, rgba: Solid(2, 2, 3, 3, 3, 255));
        _cache.Get(old);
        _cache.EndFrame();
        // Each share is measured as the growth of Bytes, so the test needs no formula for mip
        // chain sizes.
        var oldBytes = _cache.Bytes;
        _cache.Prepare(ahead);
        var aheadBytes = _cache.Bytes - oldBytes;
        // Ten frames put "old" well outside the census window of five, while "now" stays inside
        // it.
        for (int i = 0; i < 10; i++)
        {
            _cache.Get(now);
            _cache.EndFrame();
        }
        var (recent, stale, pending) = _cache.Census(5);
        Assert.Equal((_cache.Bytes - oldBytes - aheadBytes, oldBytes, aheadBytes), (recent, stale, pending));
        // Guards against an equality that would also hold if the shares were zero; 8×8 must
        // outweigh 4×4.
        Assert.True(oldBytes > 0 && aheadBytes > 0 && recent > oldBytes);
    }
}
