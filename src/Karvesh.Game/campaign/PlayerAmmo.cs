/*
 * Moves ammunition between the settings store and the player's live guns. Start reads the stored
 * amounts into the guns and motor, then picks the gun in hand; SaveAmmo writes them back after
 * copying the previous amounts to the Past keys, and PastSave and ResetAmmo rewrite the store
 * alone. Bar presses and pickups both go through the ChangeWeapon overloads, which set the motor's
 * current gun and the visible bar together.
 */
using Karvesh.Engine.Core;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign;

/// <summary>
/// The player's carried ammunition between save points: loads it from the store on the first frame, applies the
/// difficulty, keeps the one shown weapon bar in step with the current gun, and writes the ammunition at a save
/// point, back from its backup and back to the starting amounts.
/// </summary>
public sealed class PlayerAmmo : Behaviour
{
    public const string RifleName = "Rifle";
    public const string SniperName = "Sniper";

    public AmmoBar?[] weaponBars = [];
    public int startAmmoRifle;
    public int startAmmoSniper;
    public int startAmmoGrenade;
    public int startHealth = 100;

    public Gun? rifle;
    public Gun? sniper;
    public CharacterMotor? motor;
    public CharacterHealth? health;

    /// <summary>Regeneration and label per stored difficulty; other values leave the scene's regeneration alone.</summary>
    public static bool TryDifficulty(int skill, out float regeneration, out string label)
    {
        (regeneration, label) = skill switch
        {
            0 => (4f, "Easy"),
            1 => (2f, "Medium"),
            2 => (0f, "Hard"),
            _ => (-1f, ""),
        };
        // The -1 marks an unknown difficulty, so Hard's regeneration of 0 still counts as valid,
        // while a skill of 7 returns false.
        return regeneration >= 0f;
    }

    protected override void Awake()
    {
        foreach (var bar in weaponBars)
            if (bar is not null) bar.Pressed += ChangeWeapon;
    }

    /// <summary>
    /// Drops the subscriptions made in Awake, so a bar that outlives this component no longer calls
    /// into it.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var bar in weaponBars)
            if (bar is not null) bar.Pressed -= ChangeWeapon;
    }

    protected override void Start()
    {
        motor = GetComponent<CharacterMotor>();
        health = GetComponent<CharacterHealth>();
        if (motor is not null)
        {
            // Guns are recognised by exact name; one missing from the motor leaves its field null,
            // and the later steps skip it.
            foreach (var w in motor.Weapons)
            {
                if (w.Gun.Name == RifleName) rifle = w.Gun;
                else if (w.Gun.Name == SniperName) sniper = w.Gun;
            }
        }
        var store = World.Settings;
        if (rifle is not null) rifle.Ammo = store.GetInt(ProgressKeys.Rifle, startAmmoRifle);
        if (sniper is not null) sniper.Ammo = store.GetInt(ProgressKeys.Sniper, startAmmoSniper);
        if (motor is not null) motor.GrenadeCount = store.GetInt(ProgressKeys.Grenade, startAmmoGrenade);
        Log.Info($"[PlayerAmmo] carrying rifle {rifle?.Ammo ?? 0}, sniper {sniper?.Ammo ?? 0}, grenades {motor?.GrenadeCount ?? 0}");
        // Health is not stored: each start sets it to startHealth.
        if (health is not null) health.Health = startHealth;
        if (TryDifficulty(store.GetInt(ProgressKeys.Skill, 0), out var regen, out var label))
        {
            if (health is not null) health.Regeneration = regen;
            if (Statistics.inst is { difficulty: { } text }) text.Text = label;
        }
        // Runs before the choice below, so that when neither gun has rounds the motor's existing
        // gun still has its bar shown.
        RefreshWeaponBarVisibility();
        if (rifle is { Ammo: not 0 }) ChangeWeapon(rifle);
        else if (sniper is { Ammo: not 0 }) ChangeWeapon(sniper);
    }

    /// <summary>
    /// Looks the motor up itself because a call may come before Start has set it. With no current
    /// gun all bars are hidden, including those without a target, which would otherwise match null.
    /// </summary>
    public void RefreshWeaponBarVisibility()
    {
        motor ??= GetComponent<CharacterMotor>();
        var current = motor?.CurrentGun;
        foreach (var bar in weaponBars)
            bar?.GameObject.SetActive(bar.Target is not null && ReferenceEquals(bar.Target, current));
    }

    public void ChangeWeapon(Gun gun)
    {
        // Start sets the motor, so before then, or without one, the call changes neither gun nor
        // bars.
        if (motor is null) return;
        motor.CancelGrenade();
        motor.CurrentGun = gun;
        foreach (var bar in weaponBars)
            bar?.GameObject.SetActive(ReferenceEquals(bar.Target, gun));
    }

    /// <summary>The shown bar was pressed: the next bar in order (the first after the last) takes over.</summary>
    public void ChangeWeapon(AmmoBar nowBar)
    {
        // With bars A, B, C, pressing B hides A and C and picks C; pressing C finds nothing after
        // it, so the second loop wraps to A. Empty slots are skipped. If the pressed bar is the
        // only one, next stays null and it remains visible.
        AmmoBar? next = null;
        var seen = false;
        for (var i = 0; i < weaponBars.Length; i++)
        {
            var bar = weaponBars[i];
            if (bar is null) continue;
            if (ReferenceEquals(bar, nowBar)) { seen = true; continue; }
            bar.GameObject.SetActive(false);
            if (next is null && seen) next = bar;
        }
        // Wrapping round: the first present bar other than the pressed one.
        if (next is null && seen)
            foreach (var bar in weaponBars)
                if (bar is not null && !ReferenceEquals(bar, nowBar)) { next = bar; break; }
        if (next is null) return;
        motor?.CancelGrenade();
        if (motor is not null && next.Target is not null) motor.CurrentGun = next.Target;
        next.GameObject.SetActive(true);
        nowBar.GameObject.SetActive(false);
    }

    /// <summary>
    /// Backups must be written first, since the later lines overwrite the values they copy. With 90
    /// rifle rounds stored and 40 in reserve plus 20 in the clip, RiflePast becomes 90 and Rifle
    /// 60. A second call would replace the backup with 60.
    /// </summary>
    public void SaveAmmo()
    {
        var s = World.Settings;
        s.SetInt(ProgressKeys.RiflePast, s.GetInt(ProgressKeys.Rifle, startAmmoRifle));
        s.SetInt(ProgressKeys.SniperPast, s.GetInt(ProgressKeys.Sniper, startAmmoSniper));
        s.SetInt(ProgressKeys.GrenadePast, s.GetInt(ProgressKeys.Grenade, startAmmoGrenade));
        s.SetInt(ProgressKeys.Rifle, rifle is null ? startAmmoRifle : rifle.Ammo + rifle.Clip);
        s.SetInt(ProgressKeys.Sniper, sniper is null ? startAmmoSniper : sniper.Ammo + sniper.Clip);
        s.SetInt(ProgressKeys.Grenade, motor?.GrenadeCount ?? startAmmoGrenade);
    }

    /// <summary>
    /// Puts the amounts from before the last SaveAmmo back as the current ones. The backups stay,
    /// so repeating it gives the same result; the live guns change only when a later Start reads
    /// the store.
    /// </summary>
    public void PastSave()
    {
        var s = World.Settings;
        s.SetInt(ProgressKeys.Rifle, s.GetInt(ProgressKeys.RiflePast, startAmmoRifle));
        s.SetInt(ProgressKeys.Sniper, s.GetInt(ProgressKeys.SniperPast, startAmmoSniper));
        s.SetInt(ProgressKeys.Grenade, s.GetInt(ProgressKeys.GrenadePast, startAmmoGrenade));
    }

    /// <summary>
    /// Like PastSave, touches only stored amounts, not the guns in play.
    /// </summary>
    public void ResetAmmo()
    {
        var s = World.Settings;
        s.SetInt(ProgressKeys.Rifle, startAmmoRifle);
        s.SetInt(ProgressKeys.Sniper, startAmmoSniper);
        s.SetInt(ProgressKeys.Grenade, startAmmoGrenade);
    }
}
