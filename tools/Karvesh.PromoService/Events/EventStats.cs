using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Events;

/// <summary>Counts of the stored events: in all, per event type, and per catalogue ad id and event type.</summary>
public sealed record EventStats(
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("byType")] IReadOnlyDictionary<string, long> ByType,
    [property: JsonPropertyName("byAd")] IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> ByAd);
