/*
 * Holds one raw ad as the JSON deserializer fills it; the strings stay nullable so that
 * CatalogueLoader can report a missing one by its path, such as ads[2].game_id.
 */
using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Config;

/// <summary>One entry of catalogue.json. Pictures are file names in the data folder or absolute http(s) addresses.</summary>
public sealed class CatalogueFileEntry
{
    [JsonPropertyName("ad_id")]
    public string? AdId { get; set; }

    [JsonPropertyName("game_id")]
    public string? GameId { get; set; }

    [JsonPropertyName("game_name")]
    public string? GameName { get; set; }

    [JsonPropertyName("game_url")]
    public string? GameUrl { get; set; }

    [JsonPropertyName("promo_image_square")]
    public string? PromoImageSquare { get; set; }

    [JsonPropertyName("promo_image_tall")]
    public string? PromoImageTall { get; set; }

    [JsonPropertyName("update_time")]
    public string? UpdateTime { get; set; }

    /// <summary>
    /// Not nullable: an absent member leaves 0, while an explicit null fails the whole parse.
    /// </summary>
    [JsonPropertyName("priority_index")]
    public int PriorityIndex { get; set; }
}
