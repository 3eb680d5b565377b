namespace Karvesh.PromoService.Config;

/// <summary>A checked catalogue entry. Picture values are local file names or absolute addresses, as written.</summary>
public sealed record CatalogueEntry(
    string AdId,
    string GameId,
    string GameName,
    string GameUrl,
    string SquarePicture,
    string TallPicture,
    DateTimeOffset UpdateTime,
    int PriorityIndex);
