using System.Buffers.Binary;
using SkiaSharp;

namespace SnugPack.Desktop;

/// <summary>
/// Checks a TrueType font before raylib gets it. raylib's loader (stb_truetype) trusts the offsets written in the
/// file and takes the process down on a damaged or cut one, so a font is handed over only when its tables and glyph
/// offsets lie inside the file and SkiaSharp (FreeType, which checks as it reads) loads it and finds its letters.
/// </summary>
internal static class FontCheck
{
    public const int MaxBytes = 16 << 20;

    /// <summary>Why the font at <paramref name="path"/> cannot be used, or null when it can.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxBytes) return $"it is larger than {MaxBytes >> 20} MB";
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read: {e.Message}";
        }
        if (TableProblem(bytes) is { } why) return why;
        using var data = SKData.CreateCopy(bytes);
        using var face = SKTypeface.FromData(data);
        if (face == null || face.GlyphCount == 0) return "it is not a font SkiaSharp can load";
        using var font = new SKFont(face);
        var letters = new string([.. "AaZz09"]);
        if (font.GetGlyphs(letters).Any(g => g == 0)) return "it has no letters";
        return null;
    }

    // The sfnt table directory, and the glyph locations stb_truetype follows without checking them.
    private static string? TableProblem(byte[] b)
    {
        if (b.Length < 12) return "it is too short for a font";
        var version = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (version is not (0x00010000u or 0x74727565u)) return "it is not a TrueType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        if (12 + 16L * count > b.Length) return $"it is cut short ({b.Length} bytes): its table directory does not fit";
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var rec = b.AsSpan(12 + 16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > b.Length) return $"it is cut short ({b.Length} bytes): table \"{tag}\" ends at byte {offset + length}";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var need in new[] { "cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf" })
            if (!tables.ContainsKey(need)) return $"its \"{need}\" table is missing";
        var (head, headLength) = tables["head"];
        var (maxp, maxpLength) = tables["maxp"];
        if (headLength < 54 || maxpLength < 6) return "its head or maxp table is too short";
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(head + 50)) != 0;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(maxp + 4));
        var (loca, locaLength) = tables["loca"];
        var (_, glyfLength) = tables["glyf"];
        if ((glyphs + 1L) * (longOffsets ? 4 : 2) > locaLength) return "its glyph locations do not fit their table";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = longOffsets
                ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(loca + 4 * g))
                : 2L * BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(loca + 2 * g));
            if (at < previous || at > glyfLength) return $"glyph {g} lies outside its table";
            previous = at;
        }
        return null;
    }
}
