using System.Globalization;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Storage;

namespace Karvesh.Game.Campaign;

/// <summary>
/// Looks over the stored campaign keys before the campaign scene reads them: a value of the wrong kind (a hand-edited
/// file) is dropped so the key reads as its default, numbers out of range are brought into it, and a save point the
/// level does not carry becomes the highest one below it (or 0). Each repair is one warning; nothing throws.
/// </summary>
public static class CampaignSettingsCheck
{
    private static readonly string[] IntKeys =
    [
        ProgressKeys.SavePoint, ProgressKeys.SavePast, ProgressKeys.Total, ProgressKeys.TotalPast,
        ProgressKeys.Rifle, ProgressKeys.Sniper, ProgressKeys.Grenade,
        ProgressKeys.RiflePast, ProgressKeys.SniperPast, ProgressKeys.GrenadePast,
        ProgressKeys.Skill, ProgressKeys.Controls, ProgressKeys.StoryIntroPlayed,
    ];

    private static readonly string[] NotNegative =
    [
        ProgressKeys.Total, ProgressKeys.TotalPast, ProgressKeys.Rifle, ProgressKeys.Sniper, ProgressKeys.Grenade,
        ProgressKeys.RiflePast, ProgressKeys.SniperPast, ProgressKeys.GrenadePast,
    ];

    /// <summary>Repairs the store in place; <paramref name="savePoints"/> are the numbers the level's save points carry.</summary>
    public static void Apply(ISettingsStore store, ILog log, IReadOnlyList<int> savePoints)
    {
        foreach (var key in IntKeys)
        {
            if (!store.HasKey(key) || IsInt(store, key)) continue;
            log.Warning($"[Campaign] stored {key} \"{Describe(store, key)}\" is not a whole number; it reads as its default");
            store.DeleteKey(key);
        }
        if (store.HasKey(ProgressKeys.Volume) && !IsUsableFloat(store, ProgressKeys.Volume))
        {
            log.Warning($"[Campaign] stored {ProgressKeys.Volume} \"{Describe(store, ProgressKeys.Volume)}\" is not a volume; it reads as its default");
            store.DeleteKey(ProgressKeys.Volume);
        }
        foreach (var key in NotNegative)
        {
            var v = store.GetInt(key, 0);
            if (v >= 0) continue;
            log.Warning($"[Campaign] stored {key} {v} is below 0; using 0");
            store.SetInt(key, 0);
        }
        var skill = store.GetInt(ProgressKeys.Skill, 0);
        if (skill is < 0 or > 2)
        {
            var kept = Math.Clamp(skill, 0, 2);
            log.Warning($"[Campaign] stored {ProgressKeys.Skill} {skill} is not a difficulty (0 to 2); using {kept}");
            store.SetInt(ProgressKeys.Skill, kept);
        }
        var stored = store.GetInt(ProgressKeys.SavePoint, 0);
        var placed = SavePoint.PlacementFor(stored, savePoints);
        if (placed != stored)
        {
            log.Warning($"[SavePoint] no save point carries the stored number {stored}; the player starts at save point {placed}");
            store.SetInt(ProgressKeys.SavePoint, placed);
        }
        var past = store.GetInt(ProgressKeys.SavePast, 0);
        // At the campaign's beginning a higher backup is what RESTART CAMPAIGN leaves (it keeps the backups), not
        // damage: the first save point reached writes it anew.
        if (past < 0 || (past > placed && placed > 0))
        {
            var fixedPast = Math.Max(0, placed - 1);
            log.Warning($"[Campaign] stored {ProgressKeys.SavePast} {past} does not come before save point {placed}; using {fixedPast}");
            store.SetInt(ProgressKeys.SavePast, fixedPast);
        }
    }

    private static bool IsInt(ISettingsStore s, string key) =>
        s.GetInt(key, int.MinValue) != int.MinValue || s.GetInt(key, int.MaxValue) != int.MaxValue;

    private static bool IsUsableFloat(ISettingsStore s, string key)
    {
        var a = s.GetFloat(key, float.NaN);
        return float.IsFinite(a);
    }

    private static string Describe(ISettingsStore s, string key)
    {
        var text = s.GetString(key, "\u0000");
        if (text != "\u0000") return text;
        var f = s.GetFloat(key, float.NaN);
        return float.IsNaN(f) ? "?" : f.ToString(CultureInfo.InvariantCulture);
    }
}
