using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Config;

/// <summary>Body of every refusal: one line a person can act on.</summary>
public sealed record ErrorResponse([property: JsonPropertyName("error")] string Error);
