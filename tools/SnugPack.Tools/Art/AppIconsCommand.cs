/*
 * Renders the game's icon as PNG at many sizes and packs those bytes into a hicolor folder tree,
 * an .ico and an .icns. Run checks the name, then asks a local cache for each size; the cache
 * calls Encode only for a size not yet drawn, so the three formats share their pictures.
 */
using SkiaSharp;

namespace SnugPack.Tools;

/// <summary>
/// art app-icons: the game's icon (<see cref="AppIcon"/>, drawn by the game's own code) at every size the release
/// packages need: the freedesktop hicolor theme's PNGs, Windows' .ico and macOS' .icns.
/// </summary>
internal static class AppIconsCommand
{
    public const string Usage = """
          art app-icons --out DIR [--name NAME]
                          draw the game's icon for the release packages: DIR/hicolor/NxN/apps/NAME.png (16 to 512),
                          DIR/SnugPack.ico and DIR/SnugPack.icns (NAME: games.snugpack.app)
        """;

    public static readonly int[] HicolorSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public static int Run(Args args, TextWriter output)
    {
        var outDir = args.Option("--out") ?? throw new UsageException("art app-icons needs --out DIR");
        var name = args.Option("--name") ?? "games.snugpack.app";
        args.RejectUnknown();
        // The name becomes a file name under each size's folder, so "a/b", an empty name and a
        // leading dot (".." too) are refused.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.StartsWith('.'))
            throw new UsageException($"--name wants a plain file name, got \"{name}\"");
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = Encode(size);

        foreach (var size in HicolorSizes)
        {
            var path = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Png(size));
        }
        // Relies on the loop above: creating the nested size folders also creates outDir, which
        // these two writes need.
        File.WriteAllBytes(Path.Combine(outDir, "SnugPack.ico"), IconFiles.Ico(IconFiles.IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(outDir, "SnugPack.icns"), IconFiles.Icns(IconFiles.IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
        output.WriteLine($"wrote {HicolorSizes.Length} hicolor icons, SnugPack.ico and SnugPack.icns to {outDir}");
        return 0;
    }

    private static byte[] Encode(int size)
    {
        var rgba = AppIcon.Pixels(size);
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            // The pixmap only points at the array, so rgba must stay pinned until encoding is
            // done. Rows are size * 4 bytes, four per pixel. ToArray copies the PNG out before
            // data is disposed.
            fixed (byte* p = rgba)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, size * 4);
                using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new ToolException($"PNG encoding of the {size} px icon failed");
                return data.ToArray();
            }
        }
    }
}
