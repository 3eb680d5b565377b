using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Events;

/// <summary>One accepted event as stored: the server's UTC time, then the client's members in the client's order.</summary>
public sealed record TrackedEvent(
    [property: JsonPropertyName("receivedAt")] DateTime ReceivedAt,
    [property: JsonPropertyName("adId")] string AdId,
    [property: JsonPropertyName("gameId")] string GameId,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("eventType")] string EventType,
    [property: JsonPropertyName("location")] string Location,
    [property: JsonPropertyName("imageType")] string ImageType,
    [property: JsonPropertyName("configId")] string? ConfigId);
