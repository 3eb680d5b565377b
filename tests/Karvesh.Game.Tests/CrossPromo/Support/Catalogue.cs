/*
 * Builds the JSON that the manager reads, either from Of for plain numbered entries or from Json
 * with entries made by Ad. The anonymous objects are serialized with their property names
 * unchanged, so the snake_case names here are the keys in the document.
 */
using System.Text.Json;

namespace Karvesh.Game.Tests.CrossPromo.Support;

/// <summary>Configuration documents for tests: entries "ad0", "ad1", … with pictures on an HTTPS host.</summary>
public static class Catalogue
{
    public const string PictureHost = "https://cdn.test/";

    /// <summary>
    /// The last part, such as "ad0_square.png", equals the cache file name for a plain id.
    /// </summary>
    public static string PictureUrl(string adId, string type) => PictureHost + adId + "_" + type + ".png";

    /// <summary>
    /// The entry's own config_id stays "cfg-1" whatever id is passed to Json.
    /// </summary>
    public static object Ad(string adId, int priority = 0, string? gameId = null, string updateTime = "2025-03-11T08:15:00Z", string? gameUrl = null) => new
    {
        ad_id = adId,
        config_id = "cfg-1",
        game_id = gameId ?? "Game-" + adId,
        game_name = "Game " + adId,
        game_url = gameUrl ?? "https://store.test/" + adId,
        promo_image_square = PictureUrl(adId, "square"),
        promo_image_tall = PictureUrl(adId, "tall"),
        update_time = updateTime,
        priority_index = priority,
    };

    public static string Json(string configId, params object[] ads) => JsonSerializer.Serialize(new
    {
        config = new { config_id = configId, game_id = "Karvesh", update_time = "2025-06-01T07:00:00Z" },
        ads,
    });

    /// <summary>Entries ad0 … ad(n−1), all of priority 0.</summary>
    public static string Of(int count, string configId = "cfg-1") =>
        Json(configId, Enumerable.Range(0, count).Select(i => Ad("ad" + i)).ToArray());
}
