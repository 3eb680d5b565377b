/*
 * Builds a player in a CampaignRig world and checks what PlayerAmmo, the weapon bars and the Item
 * pickups do to its guns, grenades, health and settings. The Player helper makes the character,
 * one bar per gun and the PlayerAmmo, then steps two frames so that the loading is over when a
 * test begins to assert. Values to be loaded therefore have to be in rig.Settings before Player is
 * called. Later effects come either from direct calls on PlayerAmmo and the bars, or from moving
 * the player onto a pickup and stepping the world.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Engine.UI;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>The carried ammunition on the first frame, the weapon bars and the pickups.</summary>
public sealed class AmmoAndPickupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a theory row does not see
    /// the settings or objects left by another.
    /// </summary>
    private readonly CampaignRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The callback runs once the character exists but before the bars are built and PlayerAmmo is
    /// added, so a gun added there gets a bar, and a gun or regeneration set there is what the
    /// first frame finds.
    /// </summary>
    private (GameObject Player, PlayerAmmo Ammo, AmmoBar[] Bars, Statistics Stats) Player(Vector3 at, Action<CharacterMotor>? before = null)
    {
        var stats = rig.World.CreateObject("Statistics").AddComponent(new Statistics { difficulty = rig.World.CreateObject("Difficulty").AddComponent<TextLabel>() });
        var player = CharacterFactory.CreatePlayer(rig.World, at, 0f);
        var motor = player.GetComponent<CharacterMotor>()!;
        before?.Invoke(motor);
        // Bars follow the order of motor.Weapons, so bars[i] targets the i-th gun; the tapping
        // test relies on this.
        var bars = motor.Weapons.Select(w =>
        {
            var bar = rig.World.CreateObject(w.Gun.Name + " bar").AddComponent<AmmoBar>();
            bar.Target = w.Gun;
            return bar;
        }).ToArray();
        var ammo = player.AddComponent(new PlayerAmmo { weaponBars = bars, startAmmoRifle = 90, startAmmoSniper = 15, startAmmoGrenade = 3 });
        rig.Step(2);
        return (player, ammo, bars, stats);
    }

    private static Gun Gun(GameObject player, string name) => player.GetComponent<CharacterMotor>()!.Weapons.First(w => w.Gun.Name == name).Gun;

    /// <summary>
    /// In row one both keys are absent, so the guns get 90 and 15 and the rifle replaces the
    /// scene's sniper rifle. In row two the rifle holds 0 and the sniper rifle 12, so the latter is
    /// selected.
    /// </summary>
    [Theory]
    // skill, stored rifle, stored sniper (-1: absent), the gun selected, regeneration, label
    [InlineData(1, -1, -1, "Rifle", 2f, "Medium")]
    [InlineData(0, 0, 12, "Sniper", 4f, "Easy")]
    [InlineData(2, 0, 0, "Sniper", 0f, "Hard")]
    [InlineData(7, 30, -1, "Rifle", 7f, "")]
    public void The_first_frame_loads_the_stored_rounds_applies_the_difficulty_and_picks_a_loaded_gun(int skill, int rifle, int sniper, string selected, float regen, string label)
    {
        rig.Settings.SetInt(ProgressKeys.Skill, skill);
        // A stored 0 and an absent key differ: 0 loads an empty gun, while an absent key gives the
        // start amount.
        if (rifle >= 0) rig.Settings.SetInt(ProgressKeys.Rifle, rifle);
        if (sniper >= 0) rig.Settings.SetInt(ProgressKeys.Sniper, sniper);
        // The scene's gun is the sniper rifle: with nothing loaded it stays.
        var (player, _, bars, stats) = Player(Vector3.Zero, m =>
        {
            m.CurrentGun = m.Weapons.First(w => w.Gun.Name == "Sniper").Gun;
            // The other rows expect 2, 4 or 0, so a 7 that survives with skill 7 shows that an
            // unknown difficulty leaves regeneration alone.
            m.GetComponent<CharacterHealth>()!.Regeneration = 7f;
        });
        var motor = player.GetComponent<CharacterMotor>()!;
        Assert.Equal(selected, motor.CurrentGun!.Name);
        Assert.Equal(rifle >= 0 ? rifle : 90, Gun(player, "Rifle").Ammo);
        Assert.Equal(sniper >= 0 ? sniper : 15, Gun(player, "Sniper").Ammo);
        Assert.Equal(3, motor.GrenadeCount);
        Assert.Equal(regen, player.GetComponent<CharacterHealth>()!.Regeneration);
        Assert.Equal(label, stats.difficulty!.Text);
        Assert.All(bars, b => Assert.Equal(b.Target!.Name == selected, b.GameObject.ActiveSelf));
    }

    [Fact]
    public void Tapping_the_last_of_three_bars_selects_the_first_and_hides_the_others()
    {
        // The pistol goes in through the callback because the bars are made from the weapon list
        // right after it.
        var (player, ammo, bars, _) = Player(Vector3.Zero, m => m.Weapons.Add(new WeaponDescription(new Gun { Name = "Pistol" })));
        Assert.Equal(3, bars.Length);
        ammo.ChangeWeapon(bars[2].Target!);
        // The Gun overload above selects the gun given, while this AmmoBar overload moves on from
        // the bar given: index 2 wraps to 0. Pressing bars[0] below moves to index 1 in the same
        // way.
        ammo.ChangeWeapon(bars[2]);
        Assert.Same(bars[0].Target, player.GetComponent<CharacterMotor>()!.CurrentGun);
        Assert.Equal([true, false, false], bars.Select(b => b.GameObject.ActiveSelf));
        bars[0].Press();
        Assert.Same(bars[1].Target, player.GetComponent<CharacterMotor>()!.CurrentGun);
        Assert.Equal([false, true, false], bars.Select(b => b.GameObject.ActiveSelf));
    }

    [Fact]
    public void Save_restore_and_reset_write_reserve_plus_clip_and_their_backups()
    {
        var (player, ammo, _, _) = Player(Vector3.Zero);
        var rifle = Gun(player, "Rifle");
        rifle.Ammo = 40;
        rifle.Clip = 12;
        // Stands for the previous save: SaveAmmo moves this 70 to RiflePast, then writes 40 + 12 =
        // 52 to Rifle.
        rig.Settings.SetInt(ProgressKeys.Rifle, 70);
        ammo.SaveAmmo();
        Assert.Equal((52, 70), (rig.Settings.GetInt(ProgressKeys.Rifle, -1), rig.Settings.GetInt(ProgressKeys.RiflePast, -1)));
        Assert.Equal(15, rig.Settings.GetInt(ProgressKeys.SniperPast, -1));
        // Copies the backup over the current value, so Rifle goes from 52 back to 70.
        ammo.PastSave();
        Assert.Equal(70, rig.Settings.GetInt(ProgressKeys.Rifle, -1));
        ammo.ResetAmmo();
        Assert.Equal((90, 15, 3), (rig.Settings.GetInt(ProgressKeys.Rifle, -1), rig.Settings.GetInt(ProgressKeys.Sniper, -1), rig.Settings.GetInt(ProgressKeys.Grenade, -1)));
    }

    /// <summary>
    /// Makes a trigger sphere of radius 0.9 around the item, so a player placed at the same
    /// position overlaps it without walking.
    /// </summary>
    private GameObject Pickup(Vector3 at, Item item)
    {
        var go = rig.World.CreateObject("Pickup");
        go.Transform.Position = at;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.9f;
        go.AddComponent(item);
        return go;
    }

    [Fact]
    public void A_health_pickup_waits_while_the_player_is_at_full_health_and_heals_up_to_the_maximum_later()
    {
        var at = new Vector3(20, 0, 0);
        var pickup = Pickup(at, new Item { item = ItemObject.Heal, effect = 30, clip = CampaignRig.Clip("heal") });
        var (player, _, _, _) = Player(at);
        var h = player.GetComponent<CharacterHealth>()!;
        rig.Step(5);
        Assert.True(pickup.IsAlive);
        Assert.Null(rig.World.Find("One-shot heal"));

        // Leaving and coming back gives a new contact, this time with health missing. 85 plus the
        // effect of 30 has to stop at MaxHealth.
        player.Transform.Position = Vector3.Zero;
        rig.Step(3);
        h.Health = 85f;
        player.Transform.Position = at;
        rig.Step(3);
        Assert.False(pickup.IsAlive);
        Assert.Equal(h.MaxHealth, h.Health);
        Assert.NotNull(rig.World.Find("One-shot heal"));
    }

    [Fact]
    public void A_sniper_pickup_switches_to_the_sniper_rifle_before_adding_its_rounds_and_grenades_add_up()
    {
        var at = new Vector3(-20, 0, 0);
        var pickup = Pickup(at, new Item { item = ItemObject.Ammo, ammo = Ammo.Sniper, effect = 10 });
        // Only 0.2 from the ammunition, well within both radii, so one visit collects the two
        // pickups.
        var grenades = Pickup(at + new Vector3(0, 0, 0.2f), new Item { item = ItemObject.Grenade, effect = 2 });
        var (player, _, bars, _) = Player(Vector3.Zero);
        var motor = player.GetComponent<CharacterMotor>()!;
        Assert.Equal("Rifle", motor.CurrentGun!.Name);
        player.Transform.Position = at;
        rig.Step(3);
        Assert.Equal("Sniper", motor.CurrentGun!.Name);
        // 15 at the start plus 10 picked up; the grenades below go from 3 to 3 + 2 = 5.
        Assert.Equal(25, Gun(player, "Sniper").Ammo);
        Assert.Equal(5, motor.GrenadeCount);
        Assert.False(pickup.IsAlive);
        Assert.False(grenades.IsAlive);
        Assert.All(bars, b => Assert.Equal(b.Target!.Name == "Sniper", b.GameObject.ActiveSelf));
    }
}
