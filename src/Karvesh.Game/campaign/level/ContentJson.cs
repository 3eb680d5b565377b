using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The content files' JSON: camelCase keys, comments and trailing commas allowed, and any key the format does not
/// know rejected, so a misspelt key is reported instead of silently dropping what it meant.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true,
    Converters = [typeof(Vector3JsonConverter), typeof(ColorJsonConverter)])]
[JsonSerializable(typeof(LevelFile))]
[JsonSerializable(typeof(TuningFile))]
public sealed partial class ContentJson : JsonSerializerContext
{
}
