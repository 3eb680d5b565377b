using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Karvesh.Engine.Storage;

/// <summary>
/// The settings file: <c>{"ints": {…}, "floats": {…}, "strings": {…}}</c>. Reading is strict (any value of
/// the wrong type rejects the whole file) so a damaged file is noticed and set aside rather than half-used.
/// </summary>
internal static class SettingsFileFormat
{
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // A file for people to read, never embedded in HTML: keep non-ASCII and '+' as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    public static byte[] Serialize(SettingsData data)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();

            writer.WriteStartObject(IntsSection);
            foreach (var key in SortedKeys(data.Ints))
                writer.WriteNumber(key, data.Ints[key]);
            writer.WriteEndObject();

            writer.WriteStartObject(FloatsSection);
            foreach (var key in SortedKeys(data.Floats))
            {
                var value = data.Floats[key];
                // JSON has no NaN or infinity; keep them as their names rather than fail the whole save.
                if (float.IsFinite(value))
                    writer.WriteNumber(key, value);
                else
                    writer.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
            }
            writer.WriteEndObject();

            writer.WriteStartObject(StringsSection);
            foreach (var key in SortedKeys(data.Strings))
                writer.WriteString(key, data.Strings[key]);
            writer.WriteEndObject();

            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    public static bool TryParse(byte[] bytes, out SettingsData data, out string error)
    {
        data = new SettingsData();
        if (IsBlank(bytes))
        {
            error = "the file is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, ReaderOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the top level is not an object";
                return false;
            }

            foreach (var section in root.EnumerateObject())
            {
                var target = section.Name switch
                {
                    IntsSection or FloatsSection or StringsSection => section.Name,
                    _ => null,
                };
                if (target is null)
                    continue; // written by a later version: ignore rather than reject
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    error = $"\"{section.Name}\" is not an object";
                    return false;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryReadEntry(data, target, entry, out error))
                        return false;
                }
            }
        }
        catch (JsonException ex)
        {
            error = $"not valid JSON ({ex.Message})";
            return false;
        }

        error = string.Empty;
        return true;
    }

    private static bool TryReadEntry(SettingsData data, string section, JsonProperty entry, out string error)
    {
        var value = entry.Value;
        switch (section)
        {
            case IntsSection:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    data.Ints[entry.Name] = i;
                    error = string.Empty;
                    return true;
                }
                error = $"\"{IntsSection}\".\"{entry.Name}\" is not a 32-bit integer";
                return false;
            case FloatsSection:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f))
                {
                    data.Floats[entry.Name] = f;
                    error = string.Empty;
                    return true;
                }
                if (value.ValueKind == JsonValueKind.String && TryParseNamedFloat(value.GetString(), out f))
                {
                    data.Floats[entry.Name] = f;
                    error = string.Empty;
                    return true;
                }
                error = $"\"{FloatsSection}\".\"{entry.Name}\" is not a number";
                return false;
            default:
                if (value.ValueKind == JsonValueKind.String)
                {
                    data.Strings[entry.Name] = value.GetString()!;
                    error = string.Empty;
                    return true;
                }
                error = $"\"{StringsSection}\".\"{entry.Name}\" is not a string";
                return false;
        }
    }

    private static bool TryParseNamedFloat(string? text, out float value)
    {
        switch (text)
        {
            case "NaN":
                value = float.NaN;
                return true;
            case "Infinity":
                value = float.PositiveInfinity;
                return true;
            case "-Infinity":
                value = float.NegativeInfinity;
                return true;
            default:
                value = 0f;
                return false;
        }
    }

    private static bool IsBlank(byte[] bytes)
    {
        foreach (var b in bytes)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
                return false;
        }
        return true;
    }

    private static string[] SortedKeys<T>(Dictionary<string, T> map)
    {
        var keys = new string[map.Count];
        map.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }
}
