using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Config;

/// <summary>The configuration document the game's cross-promotion client fetches.</summary>
public sealed record AdConfigResponse(
    [property: JsonPropertyName("config")] ConfigData Config,
    [property: JsonPropertyName("ads")] IReadOnlyList<PromoAd> Ads);
