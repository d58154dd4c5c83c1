using Raylib_cs;

namespace SnugPack.Desktop;

/// <summary>
/// Saves the window's picture as a PNG at a chosen path (raylib's own screenshot writes only into the start-up
/// folder). Call between the frame's last draw and EndDrawing: the frame is flushed and read from the back buffer,
/// which is complete there, unlike after the swap.
/// </summary>
internal static class Screenshot
{
    public static (int Width, int Height) Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rgba = new byte[w * h * 4];
            unsafe
            {
                if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                    throw new InvalidOperationException($"Screenshot: unexpected framebuffer format {image.Format}.");
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            }
            // The window is opaque; blending leaves other values in the framebuffer's alpha.
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            Write(path, ImageCodec.EncodePng(w, h, rgba));
            return (w, h);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Why a picture cannot be saved at <paramref name="path"/>, or null when it can: checked before the first frame,
    /// so a bad path is refused at once instead of after every frame has run. Writes and removes the temporary file.
    /// </summary>
    public static string? PathProblem(string path)
    {
        if (Directory.Exists(path)) return "is a folder, not a file";
        var tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(tmp);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "cannot be written: " + e.Message;
        }
    }

    /// <summary>Writes through a temporary file and a rename, so the path never holds half a picture.</summary>
    private static void Write(string path, byte[] png)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        SnugPack.Engine.AtomicFile.Write(path, png);
    }
}
