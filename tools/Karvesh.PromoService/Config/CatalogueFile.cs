using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Config;

/// <summary>catalogue.json as written by hand or by the sample generator; checked by <see cref="CatalogueLoader"/>.</summary>
public sealed class CatalogueFile
{
    [JsonPropertyName("config_id")]
    public string? ConfigId { get; set; }

    [JsonPropertyName("update_time")]
    public string? UpdateTime { get; set; }

    [JsonPropertyName("ads")]
    public List<CatalogueFileEntry>? Ads { get; set; }
}
