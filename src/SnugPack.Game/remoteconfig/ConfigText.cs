using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pocketplay;

/// <summary>
/// The text of a configuration member as the getters give it: a string its characters, an integral number its
/// decimal digits (1.0 and 1e2 give "1" and "100"), another number its shortest round-trip notation (45.50 gives
/// "45.5"), true and false the words "True" and "False". Null, objects and arrays give their JSON text.
/// </summary>
public static class ConfigText
{
    public static string Of(JsonNode? node)
    {
        if (node is not JsonValue v) return node?.ToJsonString() ?? "null";
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return "True";
            case JsonValueKind.False: return "False";
            case JsonValueKind.Number: return NumberText(v.ToJsonString());
            default: return v.ToJsonString();
        }
    }

    /// <summary>The getter text of a JSON number's literal (see the class summary).</summary>
    public static string NumberText(string raw)
    {
        if (IsIntegerText(raw)) return raw;
        var exact = double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);
        // Integral values written with a fraction or an exponent still give plain digits, when decimal holds them exactly.
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m == decimal.Truncate(m)
            && exact && (double)m == d)
            return m.ToString("0", CultureInfo.InvariantCulture);
        return exact ? d.ToString("R", CultureInfo.InvariantCulture) : raw;
    }

    /// <summary>A 32-bit integer as <c>GetConfigValueInt</c> reads it: white space and a sign allowed, nothing else.</summary>
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);

    private static bool IsIntegerText(string s)
    {
        int i = s.StartsWith('-') ? 1 : 0;
        if (i >= s.Length) return false;
        for (; i < s.Length; i++) if (!char.IsAsciiDigit(s[i])) return false;
        return true;
    }
}
