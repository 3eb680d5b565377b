using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// Reads configuration documents. A document is accepted only whole: JSON that does not read, a root that is
/// not an object, or a date-time that does not parse refuses all of it, so a bad body is never stored and a
/// bad stored one is found before anything is built from it.
/// <para>
/// Entries are read one by one as the array streams past: an entry without a usable id (1 to
/// <see cref="MaxAdIdLength"/> characters, as the service accepts in events) or without any picture is dropped,
/// and past <see cref="MaxEntries"/> kept entries the rest are only skipped over, so a hostile list of
/// hundreds of thousands of entries costs one pass over its bytes and nothing after it.
/// </para>
/// </summary>
internal static class AdConfigParser
{
    /// <summary>Most entries kept from one document.</summary>
    public const int MaxEntries = 100;

    /// <summary>Longest ad id kept: the service refuses events with longer ones.</summary>
    public const int MaxAdIdLength = 128;

    private const DateTimeStyles TimeStyles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    public static bool TryParse(string? json, out AdConfigResponse config, out string error) =>
        TryParse(json, out config, out error, out _, out _);

    /// <param name="dropped">entries left out for having no usable id or no picture</param>
    /// <param name="overCap">entries skipped past <see cref="MaxEntries"/></param>
    public static bool TryParse(string? json, out AdConfigResponse config, out string error, out int dropped, out int overCap)
    {
        config = null!;
        dropped = 0;
        overCap = 0;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty document";
            return false;
        }

        AdConfigResponse parsed;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            if (!reader.Read() || reader.TokenType == JsonTokenType.Null)
            {
                error = "the document is not a JSON object";
                return false;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                error = "not valid JSON: the document must be an object";
                return false;
            }
            parsed = ReadDocument(ref reader, ref dropped, ref overCap);
            // Anything after the object is a broken document, not an ignorable tail.
            if (reader.Read())
            {
                error = "not valid JSON: more after the document";
                return false;
            }
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + ex.Message;
            return false;
        }

        if (parsed.config?.update_time is { Length: > 0 } headerTime && !TryParseTime(headerTime, out _))
        {
            error = $"config update_time \"{headerTime}\" is not a date-time";
            return false;
        }

        if (parsed.ads is { } ads)
        {
            foreach (var ad in ads)
            {
                if (ad.update_time is { Length: > 0 } time && !TryParseTime(time, out _))
                {
                    error = $"update_time \"{time}\" of ad \"{ad.ad_id}\" is not a date-time";
                    return false;
                }
            }
            var before = ads.Count;
            ads.RemoveAll(static ad => !IsUsable(ad));
            dropped += before - ads.Count;
        }

        config = parsed;
        error = "";
        return true;
    }

    private static AdConfigResponse ReadDocument(ref Utf8JsonReader reader, ref int dropped, ref int overCap)
    {
        var result = new AdConfigResponse();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            switch (name)
            {
                case "config":
                    result.config = JsonSerializer.Deserialize<ConfigData>(ref reader);
                    break;
                case "ads":
                    result.ads = ReadAds(ref reader, ref dropped, ref overCap);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return result;
    }

    private static List<PromoAd>? ReadAds(ref Utf8JsonReader reader, ref int dropped, ref int overCap)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("ads must be an array");
        var ads = new List<PromoAd>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (ads.Count >= MaxEntries)
            {
                overCap++;
                reader.Skip();
                continue;
            }
            var ad = JsonSerializer.Deserialize<PromoAd>(ref reader);
            if (ad is null) dropped++;
            else ads.Add(ad);
        }
        return ads;
    }

    private static bool IsUsable(PromoAd ad) =>
        ad.ad_id is { Length: > 0 and <= MaxAdIdLength } id && !string.IsNullOrWhiteSpace(id)
        && (!string.IsNullOrWhiteSpace(ad.promo_image_square) || !string.IsNullOrWhiteSpace(ad.promo_image_tall));

    /// <summary>An entry's time as UTC; an absent one reads as the earliest date.</summary>
    public static DateTime ParseTimeOrDefault(string? text) =>
        text is { Length: > 0 } && TryParseTime(text, out var time) ? time : DateTime.MinValue;

    private static bool TryParseTime(string text, out DateTime time) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, TimeStyles, out time);
}
