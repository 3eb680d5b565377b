using System.Globalization;

namespace Karvesh.PromoService.Config;

/// <summary>Turns the catalogue into the document one game asks for.</summary>
public static class ConfigDocument
{
    /// <summary>UTC, whole seconds, with a 'Z': parses as a date-time in every JSON and .NET reader.</summary>
    public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>
    /// Every entry is listed, the asking game's own included: the client drops its own entries itself,
    /// and one catalogue then serves every game of the maker alike.
    /// </summary>
    /// <param name="pictureBase">absolute address that local picture names are appended to, ending in "/pictures/"</param>
    public static AdConfigResponse Build(Catalogue catalogue, string gameId, string pictureBase)
    {
        var ads = new PromoAd[catalogue.Entries.Count];
        for (var i = 0; i < ads.Length; i++)
        {
            var entry = catalogue.Entries[i];
            ads[i] = new PromoAd(
                entry.AdId,
                catalogue.ConfigId,
                entry.GameId,
                entry.GameName,
                entry.GameUrl,
                PictureAddress(entry.SquarePicture, pictureBase),
                PictureAddress(entry.TallPicture, pictureBase),
                FormatTime(entry.UpdateTime),
                entry.PriorityIndex);
        }

        return new AdConfigResponse(new ConfigData(catalogue.ConfigId, gameId, FormatTime(catalogue.UpdateTime)), ads);
    }

    public static string FormatTime(DateTimeOffset time) =>
        time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static string PictureAddress(string picture, string pictureBase) =>
        CatalogueLoader.IsAbsoluteWebAddress(picture) ? picture : pictureBase + Uri.EscapeDataString(picture);
}
