using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karvesh.Game.Story;

/// <summary>The story file's JSON: camelCase, comments allowed, unknown keys refused so a misspelling is reported.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(StoryFile))]
public sealed partial class StoryJson : JsonSerializerContext
{
}
