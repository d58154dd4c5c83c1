namespace Pocketplay;

/// <summary>
/// The rule for an icon's file name taken from a downloaded catalogue: it names a file in the data directory, so only
/// a plain, short name of a PNG or JPEG file is accepted.
/// </summary>
public static class IconFileName
{
    public const int MaxLength = 100;

    /// <summary>Null when <paramref name="name"/> may name an icon file; otherwise why not, for the log.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "no file name";
        if (name.Length > MaxLength) return $"longer than {MaxLength} characters";
        foreach (var c in name)
            if (char.IsControl(c)) return "a control character";
        if (name.Contains('/') || name.Contains('\\') || name.Contains(':')) return "directory parts";
        if (name.Contains("..", StringComparison.Ordinal)) return "\"..\"";
        if (name[0] == '.' || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "a leading dot or surrounding spaces";
        if (!name.EndsWith(".png", StringComparison.Ordinal) && !name.EndsWith(".jpg", StringComparison.Ordinal)) return "not a .png or .jpg name";
        if (Stem(name).Length == 0) return "no name before the extension";
        return null;
    }

    /// <summary>The name with every ".jpg" and then every ".png" removed: the shipped picture's name under "crosspromo/".</summary>
    public static string Stem(string name) => name.Replace(".jpg", "", StringComparison.Ordinal).Replace(".png", "", StringComparison.Ordinal);
}
