namespace Karvesh.PromoService.Config;

/// <summary>A checked catalogue: every local picture it names exists in the data folder.</summary>
public sealed record Catalogue(
    string ConfigId,
    DateTimeOffset UpdateTime,
    IReadOnlyList<CatalogueEntry> Entries,
    IReadOnlySet<string> PictureFiles);
