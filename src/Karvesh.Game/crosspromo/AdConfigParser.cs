using System.Globalization;
using System.Text.Json;

namespace Karvesh.Game.CrossPromo;

/// <summary>
/// Reads configuration documents. A document is accepted only whole: JSON that does not read, a root that is
/// not an object, or a date-time that does not parse refuses all of it, so a bad body is never stored and a
/// bad stored one is found before anything is built from it.
/// </summary>
internal static class AdConfigParser
{
    private const DateTimeStyles TimeStyles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;

    public static bool TryParse(string? json, out AdConfigResponse config, out string error)
    {
        config = null!;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty document";
            return false;
        }

        AdConfigResponse? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize<AdConfigResponse>(json);
        }
        catch (JsonException ex)
        {
            error = "not valid JSON: " + ex.Message;
            return false;
        }

        if (parsed is null)
        {
            error = "the document is not a JSON object";
            return false;
        }

        if (parsed.config?.update_time is { Length: > 0 } headerTime && !TryParseTime(headerTime, out _))
        {
            error = $"config update_time \"{headerTime}\" is not a date-time";
            return false;
        }

        if (parsed.ads is { } ads)
        {
            for (var i = 0; i < ads.Count; i++)
            {
                if (ads[i] is not { } ad)
                {
                    error = $"ads[{i}] is null";
                    return false;
                }
                if (ad.update_time is { Length: > 0 } time && !TryParseTime(time, out _))
                {
                    error = $"update_time \"{time}\" of ad \"{ad.ad_id}\" is not a date-time";
                    return false;
                }
            }
        }

        config = parsed;
        error = "";
        return true;
    }

    /// <summary>An entry's time as UTC; an absent one reads as the earliest date.</summary>
    public static DateTime ParseTimeOrDefault(string? text) =>
        text is { Length: > 0 } && TryParseTime(text, out var time) ? time : DateTime.MinValue;

    private static bool TryParseTime(string text, out DateTime time) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, TimeStyles, out time);
}
