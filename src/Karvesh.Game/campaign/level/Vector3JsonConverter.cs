/*
 * Stores a vector in JSON as a bare array of exactly three numbers; any other shape raises a
 * JsonException while the level is read.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karvesh.Game.Campaign.Level;

/// <summary>Reads and writes a point as <c>[x, y, z]</c>.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a point must be an array [x, y, z]");
        Span<float> v = stackalloc float[3];
        var n = 0;
        // Stops on the closing bracket, where the serializer expects a converter to leave the
        // reader.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The count is tested before the store, so a fourth number throws instead of indexing
            // past v[2]; a nested array or a null fails the type test.
            if (reader.TokenType != JsonTokenType.Number || n == 3) throw new JsonException("a point must be three numbers [x, y, z]");
            v[n++] = reader.GetSingle();
        }
        if (n != 3) throw new JsonException("a point must be three numbers [x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
