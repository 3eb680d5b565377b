/*
 * Follows a soldier's weapon field from the level's JSON to behaviour in a fight. The first test
 * parses an edited fixture and runs LevelLint on it, the second builds the level and compares the
 * sniper's gun and settings with the shipped tuning, and the third plays thirty seconds of combat
 * on a small street made in code. The tuning and the fixture text are loaded once and shared by
 * the tests, and each built world runs on a manual clock.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Content;

namespace Karvesh.Game.Tests.Kit;

public sealed class SniperTests
{
    private static readonly TuningFile Tuning = ContentFiles.LoadTuning(ContentFolder.Shipped, NullLog.Instance);

    /// <summary>
    /// Kept as text because WithWeapon inserts the field by string replacement, which depends on
    /// the exact spelling of the guard-1 id line.
    /// </summary>
    private static readonly string Valid = File.ReadAllText(Path.Combine(ContentFolder.Fixtures, "valid.json"));

    // The valid fixture with the weapon field written into its first soldier as the file gives it (null: no field).
    private static LevelFile? WithWeapon(string? json, out string? error) =>
        ContentFiles.ParseLevel(json is null ? Valid : Valid.Replace("\"id\": \"guard-1\",", $"\"id\": \"guard-1\", \"weapon\": {json},", StringComparison.Ordinal), out error);

    /// <summary>
    /// The names are case-sensitive, so "Sniper" is as unknown as "rocket", while a missing field
    /// is no fault.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("\"rifle\"", null)]
    [InlineData("\"sniper\"", null)]
    [InlineData("\"rocket\"", "unknown weapon 'rocket' (known: rifle, sniper)")]
    [InlineData("\"Sniper\"", "unknown weapon 'Sniper' (known: rifle, sniper)")]
    public void The_weapon_field_reads_and_an_unknown_one_is_a_fault_naming_the_soldier(string? json, string? fault)
    {
        // Even an unknown weapon parses; it is the lint check below that reports it, with the
        // soldier's id.
        var level = WithWeapon(json, out var error);
        Assert.True(level is not null, error);

        var issues = LevelLint.Check("levels/valid.json", level, Tuning);

        if (fault is null) Assert.Empty(issues);
        else
        {
            var issue = Assert.Single(issues);
            Assert.Equal(("guard-1", fault), (issue.Id, issue.Reason));
        }
    }

    [Fact]
    public void A_sniper_from_the_level_carries_the_scoped_sniper_rifle_and_fights_with_the_sniper_profile()
    {
        var level = WithWeapon("\"sniper\"", out _)!;
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = NullLog.Instance });
        new LevelBuilder(world, level, Tuning).Build();
        var index = LevelIndex.Of(world)!;
        var sniper = index.Find("guard-1")!.GetComponent<AIController>()!;
        var rifleman = index.Find("officer-1")!.GetComponent<AIController>()!;

        var gun = Assert.Single(sniper.KitMotor.Weapons).Gun;
        Assert.Same(gun, sniper.KitMotor.CurrentGun);
        // Damage and fire rate are compared with the tuning file instead of fixed numbers, so
        // rebalancing the weapon does not break this test.
        Assert.Equal(("Sniper", true, Tuning.Weapons.SoldierSniper.Damage, Tuning.Weapons.SoldierSniper.FireRate), (gun.Name, gun.Scoped, gun.Damage, gun.FireRate));
        Assert.True(gun.Damage >= 2 * Tuning.Weapons.SoldierRifle.Damage, "a sniper's round hits far harder than a rifleman's");
        Assert.True(sniper.HoldsPost);
        Assert.Equal(Tuning.Ai[SoldierWeapons.SniperProfile].ShotAimTime, sniper.Settings.ShotAimTime);
        Assert.True(sniper.Settings.ShotAimTime > 0f);

        var rifle = Assert.Single(rifleman.KitMotor.Weapons).Gun;
        Assert.Equal(("Rifle", false, Tuning.Weapons.SoldierRifle.Damage), (rifle.Name, rifle.Scoped, rifle.Damage));
        Assert.False(rifleman.HoldsPost);
        // A rifleman has no aiming delay before a shot, which is what sets the two profiles apart
        // together with HoldsPost.
        Assert.Equal(0f, rifleman.Settings.ShotAimTime);
    }

    // A townhouse on the west side of a street, a sniper at its front parapet and a rifleman in the street.
    private static LevelFile Street(string rooftop) => new()
    {
        Id = "street",
        Terrain = new LevelTerrain { Width = 60, Depth = 80 },
        Ai = "standard",
        Props = [new PropEntry { Id = "townhouse", Archetype = "townhouse", Position = new Vector3(-10, 0, 0), Heading = 270, Size = new Vector3(7, 7, 8) }],
        Soldiers =
        [
            new SoldierEntry { Id = "roof", Weapon = rooftop, Position = new Vector3(-6.9f, 7f, 0), Heading = 150 },
            new SoldierEntry { Id = "street", Position = new Vector3(-3f, 0, 6), Heading = 180 },
        ],
    };

    [Fact]
    public void A_sniper_on_a_roof_holds_it_and_hits_hard_and_seldom_where_a_rifleman_closes_in()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Log = NullLog.Instance, Seed = 3 });
        new LevelBuilder(world, Street(SoldierWeapons.Sniper), Tuning).Build();
        var index = LevelIndex.Of(world)!;
        var sniper = index.Find("roof")!.GetComponent<AIController>()!;
        var rifleman = index.Find("street")!.GetComponent<AIController>()!;
        // The player stands in the open down the street, in view of both.
        var player = CharacterFactory.CreatePlayer(world, new Vector3(3f, 0.05f, -22f), 0f, Tuning.Weapons);
        var health = player.GetComponent<CharacterHealth>()!;
        // Without regeneration and with 100000 health the player outlasts the half minute, so both
        // soldiers keep a target throughout.
        health.Regeneration = 0f;
        health.MaxHealth = health.Health = 100000f;
        var post = sniper.Post;

        var sniperShots = new List<float>();
        var riflemanStart = rifleman.Transform.Position;
        var furthest = 0f;
        var lastShots = sniper.KitMotor.ShotsFired;
        // 1800 frames of 1/60 s make thirty seconds.
        for (var i = 0; i < 60 * 30; i++)
        {
            clock.Advance(1.0 / 60.0);
            world.Step();
            // Keeps the largest distance of the whole run; a look at the end alone would miss a
            // sniper that wandered off and came back.
            furthest = MathF.Max(furthest, Vector3.Distance(sniper.Transform.Position, post));
            // A shot is noticed as a change of the counter after a frame and stamped with the game
            // time of that frame.
            if (sniper.KitMotor.ShotsFired != lastShots)
            {
                lastShots = sniper.KitMotor.ShotsFired;
                sniperShots.Add(world.Time.Time);
            }
        }

        Assert.True(sniper.IsAlerted && rifleman.IsAlerted);
        Assert.True(furthest <= sniper.Settings.PostRadius, $"the sniper left its roof: {furthest:0.0} m from its post");
        // The roof post is at a height of 7, so half a metre is left for settling while a drop to
        // the street fails.
        Assert.True(sniper.Transform.Position.Y > 6.5f, "the sniper is still up on the roof");
        Assert.True(sniperShots.Count >= 3, $"the sniper fired {sniperShots.Count} shots");
        // Starts at the second shot, since each gap needs the one before it.
        for (var i = 1; i < sniperShots.Count; i++)
            Assert.True(sniperShots[i] - sniperShots[i - 1] >= sniper.Settings.ShotAimTime, "each shot waits for a steady aim");
        // The rifleman walks the fight to the player; the sniper fires a few hard rounds from above.
        Assert.True(Vector3.Distance(rifleman.Transform.Position, riflemanStart) > 4f, "the rifleman should have closed in");
        // With at least three sniper shots, the rifleman must have fired ten or more.
        Assert.True(rifleman.KitMotor.ShotsFired > 3 * sniperShots.Count, $"rifle {rifleman.KitMotor.ShotsFired} shots, sniper {sniperShots.Count}");
    }
}
