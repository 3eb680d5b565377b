/*
 * Turns JSON into a Color and back: reading branches on the first token, passing text through a
 * hex check to Color.FromHex and gathering an array number by number, while writing emits the
 * array form.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>Reads a colour as <c>[r, g, b]</c> or <c>[r, g, b, a]</c> (0..1) or as "#RRGGBB" / "#RRGGBBAA".</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            var hex = reader.GetString() ?? "";
            // Without a leading '#' the count is -1 and fails both length tests; "#FF8000" counts
            // 6 and passes.
            var digits = hex.StartsWith('#') ? hex.Length - 1 : -1;
            if ((digits == 6 || digits == 8) && IsHex(hex.AsSpan(1))) return Color.FromHex(hex);
            throw new JsonException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a colour must be [r, g, b], [r, g, b, a] or \"#RRGGBB\"");
        Span<float> c = stackalloc float[4];
        // Alpha starts opaque, so [r, g, b] leaves it at 1.
        c[3] = 1f;
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Testing n before the store stops a fifth number from indexing past the four-element
            // span.
            if (reader.TokenType != JsonTokenType.Number || n == 4) throw new JsonException("a colour must be three or four numbers from 0 to 1");
            var x = reader.GetSingle();
            // Negating the range test makes NaN fail too.
            if (!(x >= 0f && x <= 1f)) throw new JsonException($"colour component {x} is outside 0..1");
            c[n++] = x;
        }
        if (n < 3) throw new JsonException("a colour must be three or four numbers from 0 to 1");
        return new Color(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.R);
        writer.WriteNumberValue(value.G);
        writer.WriteNumberValue(value.B);
        // Full alpha is omitted because Read restores it as 1; 0.5 becomes a fourth number.
        if (value.A < 1f) writer.WriteNumberValue(value.A);
        writer.WriteEndArray();
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var ch in s)
            if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }
}
