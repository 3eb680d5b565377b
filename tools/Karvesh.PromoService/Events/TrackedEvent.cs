using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Events;

/// <summary>One accepted event as stored: the client's members, in the client's order, after the server's time.</summary>
public sealed record TrackedEvent(
    [property: JsonPropertyName("receivedAt")] DateTimeOffset ReceivedAt,
    [property: JsonPropertyName("adId")] string AdId,
    [property: JsonPropertyName("gameId")] string GameId,
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("eventType")] string EventType,
    [property: JsonPropertyName("location")] string Location,
    [property: JsonPropertyName("imageType")] string ImageType,
    [property: JsonPropertyName("configId")] string? ConfigId);
