/*
 * Dumps the game's own pictures to a folder as PNG. Run walks the built catalogue, makes four
 * state pictures per item from its art file or a flat substitute, and then writes everything in
 * PictureGallery. One counter covers both groups and feeds the closing message.
 */
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>art pictures: writes every picture the game draws for itself as PNG, to look at them without the window.</summary>
internal static class ArtPicturesCommand
{
    public const string Usage = """
          art pictures --out DIR [--art-dir DIR] [--items ID,ID,...]
                          write the pictures the game makes (item states, containers, buttons, panels) as PNG
        """;

    public static int Run(Args args, TextWriter output)
    {
        var outDir = args.Option("--out") ?? throw new UsageException("art pictures needs --out DIR");
        var artDir = args.Option("--art-dir") ?? Path.Combine(RepoPaths.Root(), "content", "art");
        // Null means no filter. Blank parts are dropped, so "a, ,b" selects a and b, while ","
        // gives an empty list that matches no item.
        var only = args.Option("--items")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        args.RejectUnknown();
        ToolPaths.OutputFolder(outDir);

        var log = new Log { WriteToConsole = false };
        var catalogue = ToolPaths.Catalogue(RepoPaths.BuiltContent(), log);
        var decoder = new SkiaImageDecoder();
        int written = 0;
        foreach (var item in catalogue.Items)
        {
            if (only != null && !only.Contains(item.Id)) continue;
            var path = Path.Combine(artDir, item.Art + ".webp");
            // A missing file and a picture the decoder returns null for both end in the flat
            // picture below, so an item without usable art still gets its four states.
            var art = BoundedFile.IsRegular(path) ? decoder.Decode(item.Art, BoundedFile.ReadAllBytes(path, ArtShapesCommand.ArtPictureBytes)) : null;
            art ??= FlatItemPicture.Make(item.Art, item.FlatColor);
            var set = ItemPictures.Make(item.Id, art);
            foreach (var s in new[] { set.Original, set.Green, set.Red, set.Locked })
            {
                PngFile.Write(s.Texture, Path.Combine(outDir, "items", s.Texture.Name + ".png"));
                written++;
            }
        }
        // The --items filter does not reach these; the gallery is written on every run.
        foreach (var (name, texture) in PictureGallery.All())
        {
            PngFile.Write(texture, Path.Combine(outDir, name + ".png"));
            written++;
        }
        output.WriteLine($"wrote {written} pictures to {outDir}");
        return 0;
    }
}
