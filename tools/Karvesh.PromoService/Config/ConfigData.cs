/*
 * Forms the config part of the answer; ConfigDocument fills game_id with the asking game's id.
 */
using System.Text.Json.Serialization;

namespace Karvesh.PromoService.Config;

public sealed record ConfigData(
    [property: JsonPropertyName("config_id")] string ConfigId,
    [property: JsonPropertyName("game_id")] string GameId,
    [property: JsonPropertyName("update_time")] string UpdateTime);
