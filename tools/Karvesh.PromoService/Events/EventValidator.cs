using System.Text.Json;

namespace Karvesh.PromoService.Events;

/// <summary>
/// Checks a track-event body: a JSON object whose members are the strings the game sends.
/// Unknown extra members are ignored so that a newer client is not refused.
/// </summary>
public static class EventValidator
{
    public const int MaxFieldLength = 128;

    public static readonly IReadOnlyList<string> EventTypes = ["impression", "click"];
    public static readonly IReadOnlyList<string> Locations = ["mainmenu", "selectionmenu", "gamepause", "gamewin", "gamelose"];
    public static readonly IReadOnlyList<string> ImageTypes = ["tall", "square"];

    /// <returns>the event, or null with the reason in <paramref name="error"/></returns>
    public static TrackedEvent? Validate(ReadOnlySpan<byte> body, DateTimeOffset receivedAt, out string? error)
    {
        error = null;
        JsonDocument? document = null;
        try
        {
            // The whole body must be one value: trailing text or a second object is refused, not ignored.
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 8 });
            document = JsonDocument.ParseValue(ref reader);
            if (reader.Read())
            {
                throw new JsonException("more follows the JSON value");
            }
        }
        catch (JsonException e)
        {
            document?.Dispose();
            error = "body is not valid JSON: " + e.Message;
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "body must be a JSON object";
                return null;
            }

            var adId = Text(root, "adId", null, ref error);
            var gameId = Text(root, "gameId", null, ref error);
            var playerId = Text(root, "playerId", null, ref error);
            var eventType = Text(root, "eventType", EventTypes, ref error);
            var location = Text(root, "location", Locations, ref error);
            var imageType = Text(root, "imageType", ImageTypes, ref error);
            var configId = OptionalText(root, "configId", ref error);
            if (error is not null)
            {
                return null;
            }

            return new TrackedEvent(receivedAt.UtcDateTime, adId!, gameId!, playerId!, eventType!, location!, imageType!, configId);
        }
    }

    // Records only the first problem; later calls become no-ops so the reason names one member.
    private static string? Text(JsonElement root, string name, IReadOnlyList<string>? allowed, ref string? error)
    {
        if (error is not null)
        {
            return null;
        }

        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            error = $"{name} is missing";
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            error = $"{name} must be a string";
            return null;
        }

        if (ReadText(value, name, ref error) is not { } text)
        {
            return null;
        }

        if (text.Length == 0 || text.Length > MaxFieldLength)
        {
            error = $"{name} must be 1 to {MaxFieldLength} characters";
            return null;
        }

        if (allowed is not null && !allowed.Contains(text, StringComparer.Ordinal))
        {
            error = $"{name} \"{text}\" is not one of {string.Join(", ", allowed)}";
            return null;
        }

        return text;
    }

    // Null until the client has processed a configuration, so absent and null are both fine.
    private static string? OptionalText(JsonElement root, string name, ref string? error)
    {
        if (error is not null || !root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            error = $"{name} must be a string or null";
            return null;
        }

        if (ReadText(value, name, ref error) is not { } text)
        {
            return null;
        }

        if (text.Length > MaxFieldLength)
        {
            error = $"{name} must be at most {MaxFieldLength} characters";
            return null;
        }

        return text;
    }

    // Invalid UTF-8 or a lone surrogate escape parses as JSON but cannot become a string, nor be stored.
    private static string? ReadText(JsonElement value, string name, ref string? error)
    {
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            error = $"{name} is not valid Unicode text";
            return null;
        }
    }
}
