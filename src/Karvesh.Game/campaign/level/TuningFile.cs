/*
 * Holds the combat values and can check and mend them. Problems only reads: it labels each fault
 * "ai." plus the profile name, "weapons." plus the weapon, or plain "weapons" for the grenade
 * counts. Repair switches on those same labels to choose what to reset, so the labels in the two
 * methods must change together.
 */
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// The combat tuning: soldiers' AI profiles by name (levels, groups and soldiers pick one; a difficulty or a sector
/// can have its own) and the weapons everyone carries.
/// </summary>
public sealed class TuningFile
{
    /// <summary>
    /// Starts with one "standard" profile holding the AISettings defaults.
    /// </summary>
    public Dictionary<string, AISettings> Ai { get; set; } = new() { ["standard"] = new AISettings() };

    public WeaponTable Weapons { get; set; } = new();

    /// <summary>Values no soldier or gun can work with, as (profile or weapon, reason).</summary>
    public List<(string Id, string Reason)> Problems()
    {
        var found = new List<(string, string)>();
        foreach (var (name, ai) in Ai)
        {
            // Runs once per rule, so one profile can appear in the result several times under the
            // same label.
            void Need(bool ok, string reason)
            {
                if (!ok) found.Add(("ai." + name, reason));
            }
            Need(ai.ThinkInterval > 0f && ai.FarThinkInterval > 0f, "thinkInterval and farThinkInterval must be above 0");
            Need(ai.ViewDistance > 0f, "viewDistance must be above 0");
            Need(ai.FieldOfView is > 0f and <= 360f && ai.AlertedFieldOfView is > 0f and <= 360f, "fields of view must be above 0 and at most 360 degrees");
            Need(ai.ReactionTime >= 0f && ai.GrenadeReactionTime >= 0f, "reaction times cannot be negative");
            Need(ai.MinBurst >= 1 && ai.MinBurst <= ai.MaxBurst, "minBurst must be at least 1 and at most maxBurst");
            // Equal bounds pass, which gives a fixed value instead of a range.
            Need(ai.PeekJitterMin <= ai.PeekJitterMax && ai.BurstPauseJitterMin <= ai.BurstPauseJitterMax && ai.PatrolDwellMin <= ai.PatrolDwellMax,
                "each ...Min must be at most its ...Max");
            Need(ai.SearchThreshold > 0f, "searchThreshold must be above 0");
            Need(ai.ShotAimTime >= 0f && ai.PostRadius >= 0f, "shotAimTime and postRadius cannot be negative");
        }
        void Gun(string name, WeaponTuning w)
        {
            // The negated comparison also rejects a fire rate that is NaN. The conditions share
            // one entry, so a gun is reported at most once.
            if (w.ClipSize < 1 || !(w.FireRate > 0f) || w.Damage < 0f || w.ReloadTime < 0f || w.Ammo < 0)
                found.Add(("weapons." + name, "clipSize must be at least 1, fireRate above 0, and ammo, damage and reloadTime not negative"));
        }
        Gun("playerRifle", Weapons.PlayerRifle);
        Gun("playerSniper", Weapons.PlayerSniper);
        Gun("soldierRifle", Weapons.SoldierRifle);
        Gun("soldierSniper", Weapons.SoldierSniper);
        if (!(Weapons.Grenade.Fuse >= 0f && Weapons.Grenade.Radius > 0f && Weapons.Grenade.Damage >= 0f))
            found.Add(("weapons.grenade", "fuse and damage cannot be negative, radius must be above 0"));
        // Both counts share the bare "weapons" label, so one negative count makes Repair reset the
        // two of them.
        if (Weapons.PlayerGrenades < 0 || Weapons.SoldierGrenades < 0)
            found.Add(("weapons", "grenade counts cannot be negative"));
        return found;
    }

    /// <summary>Puts the built-in values in place of every profile or weapon with a problem; returns what was replaced.</summary>
    internal List<(string Id, string Reason)> Repair()
    {
        // The list is complete before anything is replaced, so the loop can write to Ai without
        // disturbing the walk over it, and the returned reasons describe the old values.
        var problems = Problems();
        var builtIn = new WeaponTable();
        foreach (var (id, _) in problems)
        {
            switch (id)
            {
                case "weapons.playerRifle": Weapons.PlayerRifle = builtIn.PlayerRifle; break;
                case "weapons.playerSniper": Weapons.PlayerSniper = builtIn.PlayerSniper; break;
                case "weapons.soldierRifle": Weapons.SoldierRifle = builtIn.SoldierRifle; break;
                case "weapons.soldierSniper": Weapons.SoldierSniper = builtIn.SoldierSniper; break;
                case "weapons.grenade": Weapons.Grenade = builtIn.Grenade; break;
                case "weapons":
                    Weapons.PlayerGrenades = builtIn.PlayerGrenades;
                    Weapons.SoldierGrenades = builtIn.SoldierGrenades;
                    break;
                // Cuts the prefix to recover the key: "ai.sniper" resets "sniper". The whole
                // profile is replaced, valid values included, and repeated entries just reset it
                // again. A new weapon label needs its own case above, or it lands here and
                // "weapons.x" would add a profile named "pons.x".
                default: Ai[id["ai.".Length..]] = new AISettings(); break;
            }
        }
        return problems;
    }
}
