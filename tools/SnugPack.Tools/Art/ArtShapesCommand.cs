/*
 * Rebuilds the item catalogue with contact outlines traced from the art. Run reads the whole
 * catalogue first, finds and decodes each entry's picture, gets its outline from AlphaOutline and
 * collects the results in a new ItemCatalogue, which replaces the file after the last entry.
 * ArtList supplies package paths and fallback colours. ToolException carries failures that stop a
 * command, along with their exit code.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SnugPack.Engine;

namespace SnugPack.Tools;

/// <summary>
/// art shapes: recomputes every catalogue item's contact outline from its picture's alpha and writes the catalogue
/// back. Entries keep their id, art name, size and colour; a new entry needs only id, art and size.
/// </summary>
internal static class ArtShapesCommand
{
    /// <summary>Largest art picture read; the pack's are tens of kilobytes.</summary>
    public const long ArtPictureBytes = 16L * 1024 * 1024;

    public const string Usage = """
          art shapes [--catalogue FILE] [--art-dir DIR | --package DIR [--art-list FILE]] [--max-points N]
                          recompute the items' contact outlines from the art's alpha (notches kept, at most N
                          points, default 32) and write the catalogue
                          (default: src/SnugPack.Game/content/items.json; pictures from content/art/NAME.webp,
                          or from an unpacked art package through the art list's paths)
        """;

    /// <summary>Points an outline may have by default: enough for a hook or a notch, few enough for quick contacts.</summary>
    public const int DefaultPoints = ItemCatalogue.MaxPolygonPoints;

    public static int Run(Args args, TextWriter output)
    {
        var root = RepoPaths.Root();
        var cataloguePath = args.Option("--catalogue") ?? Path.Combine(RepoPaths.GameContent(), ItemCatalogue.FileName);
        var artDir = args.Option("--art-dir");
        var package = args.Option("--package");
        var artListPath = args.Option("--art-list") ?? Path.Combine(root, "content", "art-list.txt");
        // Three is the fewest points AlphaOutline.Compute accepts; the upper bound is the
        // catalogue's own limit for a polygon.
        var maxPoints = args.Int("--max-points", DefaultPoints, 3, ItemCatalogue.MaxPolygonPoints);
        args.RejectUnknown();
        if (artDir != null && package != null) throw new UsageException("give --art-dir or --package, not both");

        // A missing list gives an empty map, so the list is needed only with --package; otherwise
        // it merely supplies colours.
        var artPaths = ArtList.Read(artListPath);
        // Parsed completely before the loop, since the same path is overwritten at the end.
        var seed = JsonNode.Parse(ToolPaths.InputText(cataloguePath), documentOptions: Json.DocumentOptions)?["items"] as JsonArray
                   ?? throw new UsageException($"{cataloguePath} has no \"items\" array");

        string PictureOf(string art)
        {
            // With a package the art name must be listed, because only the list knows its path
            // there. Otherwise the path is built from the name, as in content/art/NAME.webp.
            if (package != null)
            {
                if (!artPaths.TryGetValue(art, out var entry)) throw new ToolException($"\"{art}\" is not in {artListPath}");
                return Path.Combine(package, entry.PackagePath);
            }
            return Path.Combine(artDir ?? Path.Combine(root, "content", "art"), art + ".webp");
        }

        var decoder = new SkiaImageDecoder();
        var catalogue = new ItemCatalogue();
        var failures = 0;
        foreach (var node in seed)
        {
            // An entry without an id or a positive size stops the run, unlike an unreadable
            // picture, which is only counted. The file is written after the loop, so a throw here
            // leaves the old catalogue untouched.
            if (node is not JsonObject o || !Json.TryString(o, "id", out var id)) throw new ToolException($"an entry of {cataloguePath} has no id");
            var art = Json.TryString(o, "art", out var a) ? a : id;
            if (!Json.TryFloat(o, "size", out var size) || size <= 0) throw new ToolException($"\"{id}\" has no positive size");
            // The entry's own colour wins, then the art list's, then a neutral grey.
            var color = Json.TryString(o, "color", out var hex) ? Color.FromHex(hex, Color.White)
                : artPaths.TryGetValue(art, out var listed) ? listed.FlatColor : new Color(0.6f, 0.6f, 0.62f);

            var path = PictureOf(art);
            Texture? picture = BoundedFile.IsRegular(path) ? decoder.Decode(art, BoundedFile.ReadAllBytes(path, ArtPictureBytes)) : null;
            if (picture?.Rgba == null)
            {
                output.WriteLine($"{id}: cannot read {path}; outline kept");
                failures++;
                // The old polygon is reused only if it parses and has at least 3 points.
                if (Json.TryPoints(o["polygon"], out var kept, out _) && kept.Length >= 3) catalogue.Add(new ItemDefinition(id, art, size, color, kept));
                continue;
            }
            // Throws when the picture has no opaque area, or when its edge can't be followed
            // within maxPoints at the loosest tolerance; that too ends the run before anything is
            // written.
            var outline = AlphaOutline.Compute(picture.Rgba, picture.Width, picture.Height, maxPoints, out var tolerance);
            catalogue.Add(new ItemDefinition(id, art, size, color, outline));
            // Outline coordinates span one unit each way, so an area is directly a share of the
            // picture. An outline of area 0.54 with a hull of 0.60 prints 54% of the picture and
            // 90% of its hull; a low hull share means deep notches. A tolerance of 0.004 prints as
            // 0.4%.
            var hull = AlphaOutline.ConvexHull([.. outline]).ToArray();
            output.WriteLine(FormattableString.Invariant(
                $"{id}: {outline.Length} points within {tolerance * 100:0.0}% of the edge, {Geometry.SignedArea(outline) * 100:0}% of the picture, {Geometry.SignedArea(outline) / Geometry.SignedArea(hull) * 100:0}% of its hull ({Path.GetFileName(path)})"));
        }
        File.WriteAllText(cataloguePath, catalogue.ToJson());
        output.WriteLine($"wrote {catalogue.Items.Count} items to {cataloguePath}");
        // Exit code 1 tells a script that some pictures were unreadable, even though the catalogue
        // was written.
        return failures == 0 ? 0 : 1;
    }

}

/// <summary>The art list's lines "name path #RRGGBB" (blank lines and "#" comments skipped).</summary>
internal static class ArtList
{
    public sealed record Entry(string Name, string PackagePath, Color FlatColor);

    public static Dictionary<string, Entry> Read(string path)
    {
        var map = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        foreach (var raw in ToolPaths.InputText(path).Split('\n'))
        {
            var line = raw.Trim();
            // Only a leading "#" makes a comment, so the one in the colour field does no harm.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Lines without exactly three fields are skipped silently, so a path containing spaces
            // can't be listed.
            if (parts.Length != 3) continue;
            // The first line for a name wins; names are case-sensitive. An unparsable colour
            // becomes the same grey Run falls back to.
            map.TryAdd(parts[0], new Entry(parts[0], parts[1], Color.FromHex(parts[2], new Color(0.6f, 0.6f, 0.62f))));
        }
        return map;
    }
}

/// <summary>A command failed for a reason the user can act on; the message is printed, the exit code is 1 unless given.</summary>
internal sealed class ToolException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
