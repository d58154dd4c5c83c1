/*
 * Exercises FontCache with real raylib calls, which need an open window because glyph atlases are
 * textures on the GPU. The constructor opens a hidden window on the private display and Dispose
 * closes it, so each test gets its own. One test compares sizes, widths and drawn pixels with
 * raylib's own loading; the other covers a cache whose font is still being chosen on a worker.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Log = SnugPack.Engine.Log;

namespace SnugPack.Desktop.Tests;

/// <summary>The font cache against raylib's real font loading, in a hidden window on the private Xvfb.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class FontCacheTests : IDisposable
{
    private readonly Log _log = new() { WriteToConsole = false };

    /// <summary>
    /// The C function is called directly because on Unix Environment.SetEnvironmentVariable does
    /// not change the environment that native code reads.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public FontCacheTests(XvfbServer x)
    {
        if (x.Display == null) throw new InvalidOperationException("Xvfb is not running.");
        // Must come before InitWindow, which connects to whatever DISPLAY names.
        setenv("DISPLAY", x.Display, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(256, 96, "FontCacheTests");
        Assert.True(Raylib.IsWindowReady(), "no window on the private Xvfb");
    }

    public void Dispose() => Raylib.CloseWindow();

    private static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    [WindowFact]
    public unsafe void Each_size_keeps_only_its_atlas_and_measures_and_draws_as_a_font_with_its_glyph_bitmaps()
    {
        // Declared inside the test, so the cache is disposed before Dispose closes the window its
        // textures belong to.
        using var fonts = new FontCache(ContentDir, _log);
        Assert.NotNull(fonts.FontPath);
        foreach (var size in new[] { 20f, 48f, 120f })
        {
            var font = fonts.Get(size);
            Assert.True(font.GlyphCount > 200, "the Latin-1 letters and marks are loaded");
            for (int i = 0; i < font.GlyphCount; i++)
                Assert.True(font.Glyphs[i].Image.Data == null, $"glyph {i} at {size} px still holds its bitmap");

            // The same face loaded by raylib as it comes, bitmaps kept: the same widths.
            var full = Raylib.LoadFontEx(fonts.FontPath!, font.BaseSize, null, 0);
            try
            {
                foreach (var text in new[] { "PLAY", "Level 12", "Box: 3/4" })
                {
                    // Both sides get the same size and spacing, so a difference in width can only
                    // come from the glyph metrics.
                    var ours = fonts.Measure(text, size);
                    var theirs = Raylib.MeasureTextEx(full, text, size, FontCache.Spacing(size));
                    Assert.Equal(theirs.X, ours.X, 0.01f);
                    Assert.True(ours.X > size, $"\"{text}\" has a width at {size} px");
                }
            }
            finally { Raylib.UnloadFont(full); }
        }

        // And text still reaches the screen: dark letters drawn on white.
        var target = Raylib.LoadRenderTexture(256, 96);
        // Native memory is not garbage collected, so the finally blocks free the image and the
        // target even when an assertion fails.
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.White);
            fonts.Draw("PLAY", new Vector2(10, 10), 48, Color.Black);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Black text on white leaves red near 0 inside the strokes; paler edge pixels are
                // not counted. Only the number matters, so the vertical flip of a render texture
                // does no harm.
                var dark = 0;
                for (int y = 0; y < 96; y++)
                    for (int x = 0; x < 256; x++)
                        if (Raylib.GetImageColor(image, x, y).R < 100) dark++;
                Assert.True(dark > 300, $"only {dark} dark pixels: the text was not drawn");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }

    [WindowFact]
    public void A_face_still_being_checked_on_a_worker_is_waited_for_by_the_first_text_and_then_used()
    {
        using var inline = new FontCache(ContentDir, _log);
        var release = new TaskCompletionSource();
        // The check cannot start until release is set, which makes the unfinished state certain
        // rather than a matter of timing.
        var choice = release.Task.ContinueWith(_ => FontCache.Choose(ContentDir, _log), TaskScheduler.Default);
        using var fonts = new FontCache(choice);
        Assert.False(choice.IsCompleted, "building the cache does not wait for the check");

        release.SetResult();
        // The first measure waits for the check and measures with the face it chose, as the inline cache does; raylib's
        // built-in font (what a cache without a face would use) gives another width.
        var width = fonts.Measure("PLAY", 48).X;
        Assert.Equal(inline.FontPath, fonts.FontPath);
        Assert.Equal(inline.Measure("PLAY", 48).X, width, 0.01f);
        // Guards the comparison above: if the built-in font had the same width, a cache that did
        // not wait would pass unnoticed.
        Assert.NotEqual(Raylib.MeasureTextEx(Raylib.GetFontDefault(), "PLAY", 48, FontCache.Spacing(48)).X, width, 1f);
    }
}
