/*
 * Matches kind strings exactly, case included, to a default amount and a colour; a new kind needs
 * a constant, a place in the list and an arm in the amount switch.
 */
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

/// <summary>The kinds of pickup a level may place, with what each gives when the level names no amount.</summary>
public static class PickupKinds
{
    public const string RifleAmmo = "rifle-ammo";
    public const string SniperAmmo = "sniper-ammo";
    public const string Health = "health";
    public const string Grenades = "grenades";
    public const string Key = "key";

    public static IReadOnlyList<string> All { get; } = [RifleAmmo, SniperAmmo, Health, Grenades, Key];

    /// <summary>
    /// An unknown kind such as "Health" returns false and leaves -1 in the amount, so check the
    /// result first.
    /// </summary>
    public static bool TryDefaultAmount(string kind, out int amount)
    {
        amount = kind switch
        {
            RifleAmmo => 60,
            SniperAmmo => 10,
            Health => 50,
            Grenades => 2,
            Key => 1,
            _ => -1,
        };
        return amount >= 0;
    }

    /// <summary>
    /// Keys take the fallback colour, as unknown kinds do, so this never rejects a name.
    /// </summary>
    public static Color Color(string kind) => kind switch
    {
        RifleAmmo => new Color(0.36f, 0.40f, 0.22f),
        SniperAmmo => new Color(0.22f, 0.30f, 0.36f),
        Health => new Color(0.85f, 0.85f, 0.82f),
        Grenades => new Color(0.30f, 0.34f, 0.20f),
        _ => new Color(0.95f, 0.75f, 0.25f),
    };
}
