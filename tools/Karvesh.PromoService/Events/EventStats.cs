using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Events;

/// <summary>Counts of the stored events: in all, per event type, and per ad id and event type.</summary>
public sealed record EventStats(
    [property: JsonPropertyName("total")] int Total,
    [property: JsonPropertyName("byType")] IReadOnlyDictionary<string, int> ByType,
    [property: JsonPropertyName("byAd")] IReadOnlyDictionary<string, IReadOnlyDictionary<string, int>> ByAd);
