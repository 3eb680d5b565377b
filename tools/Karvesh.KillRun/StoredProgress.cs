using System.Text.Json;

namespace Karvesh.KillRun;

/// <summary>
/// The campaign's progress keys as one settings file holds them (null: the key is absent). Read with a JSON parser
/// of its own, not the game's store, so a file the store would quietly repair still counts as damaged here.
/// </summary>
public sealed record StoredProgress(
    int? SavePoint, int? SavePast, int? Total, int? TotalPast,
    int? Rifle, int? Sniper, int? Grenade, int? RiflePast, int? SniperPast, int? GrenadePast)
{
    public static readonly StoredProgress Fresh = new(null, null, null, null, null, null, null, null, null, null);

    /// <summary>The three carried amounts, and their backups, as one value each for comparing.</summary>
    public (int?, int?, int?) Ammo => (Rifle, Sniper, Grenade);

    public (int?, int?, int?) AmmoPast => (RiflePast, SniperPast, GrenadePast);

    /// <summary>Parses a settings file's bytes; null with a reason when they are not a settings file.</summary>
    public static StoredProgress? TryParse(byte[] bytes, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            if (!doc.RootElement.TryGetProperty("ints", out var ints))
                return Fresh; // a file with no ints at all holds no progress yet
            if (ints.ValueKind != JsonValueKind.Object)
            {
                error = "\"ints\" is not an object";
                return null;
            }
            int? Get(string key) => ints.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
            return new StoredProgress(
                Get("SavePoint"), Get("SavePast"), Get("Total"), Get("TotalPast"),
                Get("Rifle"), Get("Sniper"), Get("Grenade"), Get("RiflePast"), Get("SniperPast"), Get("GrenadePast"));
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// What the game will load from a data folder: settings.json when it parses, else its backup; null when neither
    /// does. <paramref name="source"/> names the file used, or why none was.
    /// </summary>
    public static StoredProgress? Load(string folder, out string source)
    {
        var main = Path.Combine(folder, "settings.json");
        var backup = main + ".bak";
        string mainState;
        if (!File.Exists(main))
            mainState = "settings.json is missing";
        else if (TryParse(ReadShared(main), out var error) is { } fromMain)
        {
            source = "settings.json";
            return fromMain;
        }
        else
            mainState = $"settings.json is unreadable ({error})";
        if (!File.Exists(backup))
        {
            source = mainState + " and there is no backup";
            // No file at all is a fresh folder; a damaged file and no backup is a loss.
            return File.Exists(main) ? null : Fresh;
        }
        if (TryParse(ReadShared(backup), out var backupError) is { } fromBackup)
        {
            source = mainState + "; settings.json.bak";
            return fromBackup;
        }
        source = $"{mainState} and settings.json.bak is unreadable ({backupError})";
        return null;
    }

    /// <summary>Reads a file the game may be renaming over at this moment.</summary>
    public static byte[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public override string ToString() =>
        $"SavePoint {Show(SavePoint)}, SavePast {Show(SavePast)}, Total {Show(Total)}, TotalPast {Show(TotalPast)}, " +
        $"ammunition {Show(Rifle)}/{Show(Sniper)}/{Show(Grenade)}, backup {Show(RiflePast)}/{Show(SniperPast)}/{Show(GrenadePast)}";

    private static string Show(int? v) => v?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
}
