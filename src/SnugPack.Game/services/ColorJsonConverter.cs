/*
 * Lets a JSON record hold an engine colour: reading branches on the token type into hex text or a
 * channel object and rejects other input with a JsonException, while writing emits all four
 * channels, which the object branch reads back.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Reads a colour in a record as {"r": .., "g": .., "b": .., "a": ..} (missing channels 0) or as "#RRGGBB[AA]",
/// and writes the object form.
/// </summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString() ?? "";
            // The fallback's NaN red marks text that FromHex could not parse, so a bad string is
            // told apart from any real colour, black included.
            var c = Color.FromHex(text, new Color(float.NaN, 0, 0, 0));
            if (float.IsNaN(c.R)) throw new JsonException($"\"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
            return c;
        }
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a colour is an object {r, g, b, a} or a \"#RRGGBB\" text");
        // Alpha starts at 0 too, so {"r": 1} gives red with alpha 0, not opaque red.
        float r = 0, g = 0, b = 0, a = 0;
        // Stops with the reader on the closing brace, where the serializer requires a converter to
        // leave it.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("broken colour object");
            var name = reader.GetString();
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"colour channel \"{name}\" is not a number");
            var v = reader.GetSingle();
            // Names match in any letter case, and a repeated channel keeps its last value.
            switch (name?.ToLowerInvariant())
            {
                case "r": r = v; break;
                case "g": g = v; break;
                case "b": b = v; break;
                case "a": a = v; break;
                default: throw new JsonException($"unknown colour channel \"{name}\"");
            }
        }
        return new Color(r, g, b, a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", value.R);
        writer.WriteNumber("g", value.G);
        writer.WriteNumber("b", value.B);
        writer.WriteNumber("a", value.A);
        writer.WriteEndObject();
    }
}
