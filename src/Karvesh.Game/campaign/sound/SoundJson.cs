using System.Text.Json;
using System.Text.Json.Serialization;

namespace Karvesh.Game.Campaign.Sound;

/// <summary>The sound recipe's JSON: camelCase, comments allowed, unknown keys refused so a misspelling is reported.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    WriteIndented = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SoundRecipeFile))]
public sealed partial class SoundJson : JsonSerializerContext
{
}
