using System.Text.Json;
using Karvesh.PromoService.Config;
using Karvesh.PromoService.Imaging;

namespace Karvesh.PromoService.Sample;

/// <summary>
/// The maker's sample catalogue: invented games whose pictures are painted here, plus Karvesh itself
/// so that the client's dropping of its own entry is exercised against the real service.
/// </summary>
public static class SampleCatalogue
{
    /// <summary>Bumped whenever the sample changes, so an old generated folder is rewritten.</summary>
    public const string ConfigId = "tolvane-sample-3";

    public const int SquareSize = 512;
    public const int TallWidth = 432;
    public const int TallHeight = 768;

    public static readonly IReadOnlyList<SampleGame> Games =
    [
        new("saltmarsh-couriers", "SaltmarshCouriers", "Saltmarsh Couriers", 0, "2025-04-02T09:30:00Z", Motif.Sea,
            Rgb.Hex(0x2B2D6E), Rgb.Hex(0xF29E6D), Rgb.Hex(0x1F6F8B), Rgb.Hex(0xFFC857)),
        new("orbital-beekeeper", "OrbitalBeekeeper", "Orbital Beekeeper", 0, "2025-04-18T14:00:00Z", Motif.Space,
            Rgb.Hex(0x05061A), Rgb.Hex(0x1B1F4B), Rgb.Hex(0x6A4C93), Rgb.Hex(0xF7C948)),
        new("lantern-ferry", "LanternFerry", "Lantern Ferry", 1, "2025-03-11T08:15:00Z", Motif.Lanterns,
            Rgb.Hex(0x0B1D3A), Rgb.Hex(0x2E4A7D), Rgb.Hex(0x14324F), Rgb.Hex(0xFF9F1C)),
        new("copperleaf-rally", "CopperleafRally", "Copperleaf Rally", 1, "2025-05-06T17:45:00Z", Motif.Dunes,
            Rgb.Hex(0x7EC8E3), Rgb.Hex(0xFFE5B4), Rgb.Hex(0xD98E48), Rgb.Hex(0xC0392B)),
        new("mossgate-keep", "MossgateKeep", "Mossgate Keep", 2, "2025-02-20T12:00:00Z", Motif.Hills,
            Rgb.Hex(0x89C2D9), Rgb.Hex(0xE0F2E9), Rgb.Hex(0x4F7942), Rgb.Hex(0x9B2226)),
        new("vellum-skies", "VellumSkies", "Vellum Skies", 2, "2025-05-28T10:10:00Z", Motif.Clouds,
            Rgb.Hex(0x9AD1F5), Rgb.Hex(0xFDF6E3), Rgb.Hex(0xA3B18A), Rgb.Hex(0x3D5A80)),
        new("operation-karvesh", "Karvesh", "Operation Karvesh", 0, "2025-06-01T07:00:00Z", Motif.Gunship,
            Rgb.Hex(0x3B1F2B), Rgb.Hex(0xE07A3F), Rgb.Hex(0xB5743A), Rgb.Hex(0xF4A259)),
    ];

    /// <summary>Where the service keeps its sample when no data folder is given.</summary>
    public static string DefaultFolder => Path.Combine(Path.GetTempPath(), "karvesh-promo", "sample");

    /// <summary>Writes catalogue.json and both pictures of every sample game into <paramref name="folder"/>.</summary>
    /// <returns>the path of catalogue.json</returns>
    public static string Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var entries = new List<CatalogueFileEntry>(Games.Count);
        foreach (var game in Games)
        {
            File.WriteAllBytes(Path.Combine(folder, game.SquareFile), SamplePainter.Paint(game, SquareSize, SquareSize).EncodePng());
            File.WriteAllBytes(Path.Combine(folder, game.TallFile), SamplePainter.Paint(game, TallWidth, TallHeight).EncodePng());
            entries.Add(new CatalogueFileEntry
            {
                AdId = game.Slug,
                GameId = game.GameId,
                GameName = game.Name,
                GameUrl = "https://store.example.com/tolvane/" + game.Slug,
                PromoImageSquare = game.SquareFile,
                PromoImageTall = game.TallFile,
                UpdateTime = game.UpdateTime,
                PriorityIndex = game.PriorityIndex,
            });
        }

        var catalogue = new CatalogueFile { ConfigId = ConfigId, UpdateTime = "2025-06-01T07:00:00Z", Ads = entries };
        var path = Path.Combine(folder, CatalogueLoader.FileName);
        // Written last and whole, so a reader never meets a catalogue whose pictures are still missing.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(catalogue, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        File.Move(temporary, path, overwrite: true);
        return path;
    }

    /// <summary>The default folder, (re)generated when it is missing or holds an older sample.</summary>
    public static string EnsureDefaultFolder()
    {
        var folder = DefaultFolder;
        try
        {
            if (CatalogueLoader.Load(folder).ConfigId == ConfigId)
            {
                return folder;
            }
        }
        catch (CatalogueException)
        {
            // Missing or stale: written fresh below.
        }

        Write(folder);
        return folder;
    }
}
