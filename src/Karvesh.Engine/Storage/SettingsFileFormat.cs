using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Karvesh.Engine.Storage;

/// <summary>
/// The settings file: <c>{"ints": {…}, "floats": {…}, "strings": {…}}</c>. A file that is not such an object
/// (empty, cut short, not JSON, too big) is damaged and rejected whole; inside a sound file an entry of the wrong
/// type, or a section of the wrong shape, is dropped alone and named, so one bad value never costs the rest.
/// </summary>
internal static class SettingsFileFormat
{
    /// <summary>Files above this are refused as damaged, and contents above it are never written.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public const string MaxFileText = "4 MB";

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

    /// <summary>
    /// Reads a settings file. False (with the reason) when the file as a whole is damaged; true otherwise, with
    /// every entry that had to be dropped described in <paramref name="dropped"/>.
    /// </summary>
    public static bool TryParse(byte[] bytes, out SettingsData data, List<string> dropped, out string error)
    {
        data = new SettingsData();
        var memory = new ReadOnlyMemory<byte>(bytes);
        // Editors on Windows like to start UTF-8 files with a byte-order mark; JSON readers do not.
        if (memory.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            memory = memory[3..];
        if (memory.Length > MaxFileBytes)
        {
            error = $"larger than the {MaxFileText} limit ({Megabytes(memory.Length)})";
            return false;
        }
        if (IsBlank(memory.Span))
        {
            error = "the file is empty";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(memory, ReaderOptions);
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
                    dropped.Add($"\"{section.Name}\" (not an object)");
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!TryReadEntry(data, target, entry, out var why))
                        dropped.Add($"\"{target}\".\"{entry.Name}\" ({why})");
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

    /// <summary>A size for people: "5.0 MB".</summary>
    public static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):0.0} MB");

    private static bool TryReadEntry(SettingsData data, string section, JsonProperty entry, out string why)
    {
        var value = entry.Value;
        why = string.Empty;
        switch (section)
        {
            case IntsSection:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    data.Ints[entry.Name] = i;
                    return true;
                }
                why = "not a 32-bit integer";
                return false;
            case FloatsSection:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f))
                {
                    data.Floats[entry.Name] = f;
                    return true;
                }
                if (value.ValueKind == JsonValueKind.String && TryParseNamedFloat(value.GetString(), out f))
                {
                    data.Floats[entry.Name] = f;
                    return true;
                }
                why = "not a number";
                return false;
            default:
                if (value.ValueKind == JsonValueKind.String)
                {
                    data.Strings[entry.Name] = value.GetString()!;
                    return true;
                }
                why = "not a string";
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

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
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
