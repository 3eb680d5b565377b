/*
 * Turns catalogue.json into a Catalogue, or throws at the first problem found. Load reads and
 * parses the file, then Check walks the entries in file order and passes their text values through
 * helpers that return a usable value or throw a CatalogueException naming the member, such as
 * ads[2].game_id. CatalogueStore calls Load and turns the exception into the error it answers
 * with. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Karvesh.PromoService.Events;

namespace Karvesh.PromoService.Config;

/// <summary>Reads and checks catalogue.json; a bad catalogue yields one clear message instead of a half-served list.</summary>
public static class CatalogueLoader
{
    public const string FileName = "catalogue.json";

    /// <summary>
    /// Lets a hand-edited file keep comments and a comma after the last item, both of which the
    /// parser refuses by default.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public static Catalogue Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            throw new CatalogueException($"no {FileName} in {dataDirectory}");
        }

        CatalogueFile? file;
        try
        {
            // Read errors such as a locked file are not wrapped here; CatalogueStore catches
            // IOException and UnauthorizedAccessException itself.
            file = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllBytes(path), ReadOptions);
        }
        catch (JsonException e)
        {
            throw new CatalogueException($"{FileName} is not valid JSON: {e.Message}");
        }

        // The JSON literal null deserializes to a null reference, whereas a zero-byte file has
        // already failed above as invalid JSON.
        return Check(file ?? throw new CatalogueException($"{FileName} is empty"), dataDirectory);
    }

    private static Catalogue Check(CatalogueFile file, string dataDirectory)
    {
        var configId = Id(file.ConfigId, "config_id");
        // Without its own update_time the catalogue takes the file's last write time in UTC;
        // entries without one then inherit this value.
        var updateTime = file.UpdateTime is null
            ? new DateTimeOffset(File.GetLastWriteTimeUtc(Path.Combine(dataDirectory, FileName)), TimeSpan.Zero)
            : ParseTime(file.UpdateTime, "update_time");
        var ads = file.Ads ?? throw new CatalogueException("ads is missing");

        var entries = new List<CatalogueEntry>(ads.Count);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // Collects local names only; a file used by several ads is held once.
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < ads.Count; i++)
        {
            var ad = ads[i] ?? throw new CatalogueException($"ads[{i}] is null");
            var where = $"ads[{i}]";
            var adId = Id(ad.AdId, where + ".ad_id");
            if (!ids.Add(adId))
            {
                throw new CatalogueException($"{where}.ad_id \"{adId}\" is used twice");
            }

            entries.Add(new CatalogueEntry(
                adId,
                Id(ad.GameId, where + ".game_id"),
                Required(ad.GameName, where + ".game_name"),
                Required(ad.GameUrl, where + ".game_url"),
                Picture(ad.PromoImageSquare, where + ".promo_image_square", dataDirectory, pictures),
                Picture(ad.PromoImageTall, where + ".promo_image_tall", dataDirectory, pictures),
                ad.UpdateTime is null ? updateTime : ParseTime(ad.UpdateTime, where + ".update_time"),
                ad.PriorityIndex));
        }

        return new Catalogue(configId, updateTime, entries, pictures);
    }

    private static string Picture(string? value, string member, string dataDirectory, HashSet<string> pictures)
    {
        var picture = Required(value, member);
        if (IsAbsoluteWebAddress(picture))
        {
            return picture;
        }

        // The name check comes before the path is built, so a value with a separator, such as
        // ../a.png, is refused without touching the disk.
        if (!PictureNames.IsSafeFileName(picture))
        {
            throw new CatalogueException($"{member} \"{picture}\" is neither an http(s) address nor a plain .png/.jpg file name");
        }

        if (!File.Exists(Path.Combine(dataDirectory, picture)))
        {
            throw new CatalogueException($"{member} names {picture}, which is not in {dataDirectory}");
        }

        pictures.Add(picture);
        return picture;
    }

    /// <summary>
    /// ConfigDocument applies this same test when it decides whether to prefix a picture, so both
    /// places must agree. The scheme is compared because an ftp address is absolute too.
    /// </summary>
    public static bool IsAbsoluteWebAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Ids travel back in every event the game reports, so they keep the limits the event endpoint applies:
    /// an entry the service would refuse events for is never served.
    /// </summary>
    private static string Id(string? value, string member)
    {
        var id = Required(value, member);
        return id.Length <= EventValidator.MaxFieldLength
            ? id
            : throw new CatalogueException($"{member} is {id.Length} characters long; ids are at most {EventValidator.MaxFieldLength}");
    }

    private static string Required(string? value, string member) =>
        string.IsNullOrWhiteSpace(value) ? throw new CatalogueException($"{member} is missing or empty") : value;

    /// <summary>
    /// Text without an offset is read as UTC, and other offsets are converted: 12:00+02:00 becomes
    /// 10:00 UTC.
    /// </summary>
    private static DateTimeOffset ParseTime(string value, string member) =>
        DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            ? time.ToUniversalTime()
            : throw new CatalogueException($"{member} \"{value}\" is not a date-time");
}
