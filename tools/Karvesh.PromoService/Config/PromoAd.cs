/*
 * Shapes one ad of the served document. ConfigDocument.Build fills it from a checked entry,
 * turning local picture names into absolute addresses, formatting the time as UTC text and
 * repeating the catalogue's config id.
 */
using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Config;

public sealed record PromoAd(
    [property: JsonPropertyName("ad_id")] string AdId,
    [property: JsonPropertyName("config_id")] string ConfigId,
    [property: JsonPropertyName("game_id")] string GameId,
    [property: JsonPropertyName("game_name")] string GameName,
    [property: JsonPropertyName("game_url")] string GameUrl,
    [property: JsonPropertyName("promo_image_square")] string PromoImageSquare,
    [property: JsonPropertyName("promo_image_tall")] string PromoImageTall,
    [property: JsonPropertyName("update_time")] string UpdateTime,
    [property: JsonPropertyName("priority_index")] int PriorityIndex);
