namespace SnugPack.Engine;

/// <summary>One line of the art list: a picture's name, its path inside the art package, and its flat colour.</summary>
public sealed record ArtEntry(string Name, string PackagePath, Color FlatColor);

/// <summary>
/// The item pictures named by content/art-list.txt, read from the folder the build extracted them to
/// (content/art/NAME.webp). A picture that is missing is replaced by a <see cref="FlatPicture"/> of the same size;
/// missing art is reported in one warning line, so the game runs the same with or without the art pack.
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>Pixel size of the packaged pictures (and of their flat stand-ins).</summary>
    public const int PictureSize = 256;

    private static readonly Color UnknownColor = new(0.6f, 0.6f, 0.62f);
    private static readonly Color NotAColor = new(-1f, -1f, -1f, -1f);

    private readonly Dictionary<string, ArtEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly Log _log;

    /// <param name="listText">The art list's text (null: no list, every picture is flat).</param>
    /// <param name="artFolder">Where the pictures were extracted (null or missing: every picture is flat).</param>
    public ArtLibrary(string? listText, string? artFolder, Log log)
    {
        _log = log;
        ArtFolder = artFolder;
        HasList = listText != null;
        Entries = listText == null ? [] : ParseList(listText, log);
        foreach (var e in Entries) _entries[e.Name] = e;

        var missing = 0;
        foreach (var e in Entries) if (PicturePath(e.Name) is not { } p || !File.Exists(p)) missing++;
        MissingCount = missing;
        if (Entries.Count > 0 && missing == Entries.Count)
            _log.Warning($"Art: item pictures not found in {artFolder ?? "(no folder)"} (the build fetches them with npm); drawing flat pictures instead");
        else if (missing > 0)
            _log.Warning($"Art: {missing} of {Entries.Count} item pictures missing in {artFolder}; drawing flat pictures for them");
    }

    public string? ArtFolder { get; }

    /// <summary>False when there was no list: then no name is unknown, every picture is flat.</summary>
    public bool HasList { get; }
    public IReadOnlyList<ArtEntry> Entries { get; }

    /// <summary>Listed pictures whose file is missing (drawn flat).</summary>
    public int MissingCount { get; }

    /// <summary>True when every listed picture was found.</summary>
    public bool HasAllArt => Entries.Count > 0 && MissingCount == 0;

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>
    /// The picture of that name: the packaged art (encoded, decoded by the host) or its flat stand-in. An unlisted
    /// name gets a grey flat picture and one error line.
    /// </summary>
    public Texture Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        t = Load(name);
        _textures[name] = t;
        return t;
    }

    public Sprite GetSprite(string name, float pixelsPerUnit = 100f) => new(Get(name), pixelsPerUnit, name: name);

    /// <summary>Makes every listed picture loadable from <paramref name="resources"/> as "art/NAME".</summary>
    public void RegisterInto(ResourceLibrary resources, string prefix = "art/")
    {
        foreach (var e in Entries) resources.AddTexture(prefix + e.Name, Get(e.Name));
    }

    /// <summary>
    /// Parses the list: one picture a line, "name path #RRGGBB", blank lines and "#" comments skipped. A bad line
    /// is logged and skipped; a repeated name keeps its first line.
    /// </summary>
    public static IReadOnlyList<ArtEntry> ParseList(string text, Log log)
    {
        var list = new List<ArtEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !IsSafeName(parts[0]))
            {
                log.Error($"Art list line {lineNo}: expected \"name path #RRGGBB\", got \"{line}\"");
                continue;
            }
            var color = Color.FromHex(parts[2], NotAColor);
            if (color == NotAColor)
            {
                log.Error($"Art list line {lineNo}: \"{parts[2]}\" is not a colour; using grey");
                color = UnknownColor;
            }
            if (!seen.Add(parts[0]))
            {
                log.Error($"Art list line {lineNo}: \"{parts[0]}\" is listed twice; keeping the first");
                continue;
            }
            list.Add(new ArtEntry(parts[0], parts[1], color));
        }
        return list;
    }

    private static bool IsSafeName(string name)
    {
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return name.Length > 0;
    }

    private static readonly Color[] Palette =
    [
        Color.FromHex("#FF8A3D"), Color.FromHex("#5BB8F5"), Color.FromHex("#4CC96B"), Color.FromHex("#F05454"),
        Color.FromHex("#B98AE0"), Color.FromHex("#FFC93C"), Color.FromHex("#4CB8A8"), Color.FromHex("#E87BB0"),
    ];

    /// <summary>A stable colour for a name (FNV-1a hash, not string.GetHashCode, which changes per process).</summary>
    private static Color PaletteColor(string name)
    {
        uint h = 2166136261;
        foreach (var c in name) h = (h ^ c) * 16777619;
        return Palette[h % (uint)Palette.Length];
    }

    private string? PicturePath(string name) => ArtFolder == null ? null : Path.Combine(ArtFolder, name + ".webp");

    private Texture Load(string name)
    {
        if (!_entries.TryGetValue(name, out var entry))
        {
            // Without a list at all (already reported) every name is drawn flat, in a colour of its own.
            if (!HasList) return FlatPicture.Make(name, PaletteColor(name), PictureSize);
            if (_reportedUnknown.Add(name)) _log.Error($"Art: \"{name}\" is not in the art list; drawing a grey picture");
            return FlatPicture.Make(name, UnknownColor, PictureSize);
        }
        var path = PicturePath(name);
        if (path != null && File.Exists(path))
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (ImageInfo.TryReadSize(bytes, out var w, out var h)) return new Texture(name, w, h, encoded: bytes);
                _log.Error($"Art: {path} is not a PNG, JPEG or WebP picture; drawing a flat one");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Art: cannot read {path}: {e.Message}; drawing a flat picture");
            }
        }
        return FlatPicture.Make(name, entry.FlatColor, PictureSize);
    }
}
