/*
 * Builds fixture levels into a real world and checks what comes out: the index of objects, the
 * warnings in the log and the settings the soldiers end up with. Most tests parse a fixture, pass
 * it to LevelBuilder with a tuning, step the world by hand and then look things up through the
 * returned index. The last one goes through ArenaScene instead, with a content folder that has
 * nothing in it.
 */
using Karvesh.Engine;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;
using Karvesh.Game.Scenes;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Content;

public sealed class LevelBuilderTests
{
    /// <summary>
    /// ParseLevel reports a bad file by returning null and an error; throwing with that error makes
    /// a broken fixture fail with the parser's own message.
    /// </summary>
    private static LevelFile Fixture(string name) =>
        ContentFiles.ParseLevel(File.ReadAllText(Path.Combine(ContentFolder.Fixtures, name + ".json")), out var error) ?? throw new InvalidOperationException(error);

    /// <summary>
    /// The caller disposes the world and needs the clock as well, since Step moves time through it.
    /// </summary>
    private static (World World, ManualClock Clock, KitLog Log) NewWorld()
    {
        var clock = new ManualClock();
        var log = new KitLog();
        return (new World(new WorldOptions { Clock = clock, Log = log }), clock, log);
    }

    /// <summary>
    /// The clock must move before the world steps, so that the step sees a sixtieth of a second
    /// gone by.
    /// </summary>
    private static void Step(World world, ManualClock clock)
    {
        clock.Advance(1.0 / 60.0);
        world.Step();
    }

    [Fact]
    public void Every_entry_is_indexed_by_its_id_and_activation_lists_and_targets_name_the_objects()
    {
        var (world, clock, log) = NewWorld();
        using var _ = world;
        var index = new LevelBuilder(world, Fixture("valid"), new TuningFile()).Build();
        Step(world, clock);

        // The index is also reachable from the world alone, and it is the same instance, not a
        // second copy.
        Assert.Same(index, LevelIndex.Of(world));
        // Looks each id up and back again, so both directions of the index have to agree.
        foreach (var id in new[] { "sector-1", "wall-1", "house-1", "mine-1", "gate-1", "group-1", "guard-1", "officer-1", "ammo-1", "key-1", "music-1", "demining-1", "save-point-0", "save-point-1" })
            Assert.Equal(id, index.IdOf(index.Find(id) ?? throw new Xunit.Sdk.XunitException($"'{id}' is not in the index")));
        var sector = index.Find("sector-1")!;
        var guard = index.Find("guard-1")!;
        Assert.Same(sector.Transform, guard.Transform.Parent);
        // The file lists ids; the built save point holds the sector object itself.
        Assert.Equal([sector], index.SavePoint(0)!.Enable);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -15), index.SavePoint(0)!.SpawnPoint!.Position);
        var trigger = index.Find("music-1")!.GetComponent<LevelTrigger>()!;
        // Single also fails the test if the trigger has no target or more than one.
        Assert.Equal((TriggerKinds.Music, "Five", sector), (trigger.Kind, trigger.Param("music"), trigger.Targets.Single()));
        Assert.Equal((PickupKinds.RifleAmmo, 60), (index.Find("ammo-1")!.GetComponent<LevelPickup>()!.Kind, index.Find("ammo-1")!.GetComponent<LevelPickup>()!.Amount));
        Assert.Equal(3, index.Route("route-1")!.Length);
        // A valid level must build without logging anything at all.
        Assert.Empty(log.Lines);

        // The sector's soldier sleeps (no actor, no group member) until its save point switches the sector on.
        var registry = CombatWorld.Of(world).Registry;
        var guardAi = index.Soldiers[0];
        var group = index.Find("group-1")!.GetComponent<Karvesh.Game.Combat.AI.AIGroup>()!;
        Assert.DoesNotContain(registry.Actors, a => ReferenceEquals(a.AI, guardAi));
        Assert.Empty(group.Members);
        index.SavePoint(0)!.Enable[0].SetActive(true);
        // The soldier is looked for only after a step has followed the activation.
        Step(world, clock);
        Assert.Contains(registry.Actors, a => ReferenceEquals(a.AI, guardAi));
        Assert.Contains(guardAi, group.Members);
        // The officer carries the key it will drop.
        Assert.Same(index.Find("key-1"), index.Find("officer-1")!.GetComponent<LevelSoldier>()!.Drops);
    }

    /// <summary>
    /// Each row gives a faulty fixture, an id that must survive the fault and the exact warning.
    /// For duplicate-id the survivor is the disputed id itself: the first holder of 'wall-1' keeps
    /// it and the later soldier is dropped.
    /// </summary>
    [Theory]
    [InlineData("unknown-archetype", "wall-1", "'hut-1' has unknown archetype 'castle'; left out")]
    [InlineData("duplicate-id", "wall-1", "id 'wall-1' is given twice; the second soldier is left out")]
    [InlineData("undefined-activation", "sector-1", "'save-point-0' names 'sector-2', which the level does not define; skipped")]
    public void Content_the_lint_rejects_still_builds_what_it_can_with_a_warning_for_the_rest(string fixture, string survivor, string warning)
    {
        var (world, clock, log) = NewWorld();
        using var _ = world;

        var index = new LevelBuilder(world, Fixture(fixture), new TuningFile()).Build();
        Step(world, clock);

        Assert.Contains(log.Lines, l => l == "[Level] yard: " + warning);
        Assert.NotNull(index.Find(survivor));
        Assert.NotNull(index.Find("house-1"));
    }

    /// <summary>
    /// The level and the tuning are changed in memory before Build, which reads both. guard-1 gets
    /// 'sentry' through its group, while the loners name neither group nor profile and so fall back
    /// to 'standard', with its view distance of 45.
    /// </summary>
    [Fact]
    public void Groups_and_soldiers_take_their_AI_profile_and_everyone_their_weapons_from_the_tuning()
    {
        var (world, clock, _) = NewWorld();
        using var __ = world;
        var level = Fixture("valid");
        level.Groups[0].Ai = "sentry";
        level.Soldiers.Add(new SoldierEntry { Id = "loner", Position = new(8, 0, -8) });
        level.Soldiers.Add(new SoldierEntry { Id = "loner-2", Position = new(10, 0, -8) });
        var tuning = new TuningFile();
        tuning.Ai["sentry"] = new AISettings { ViewDistance = 80f, ReactionTime = 1.5f };
        tuning.Weapons.SoldierRifle.Damage = 9f;

        var index = new LevelBuilder(world, level, tuning).Build();
        Step(world, clock);

        AIController Soldier(string id) => index.Find(id)!.GetComponent<AIController>()!;
        var guard = Soldier("guard-1");
        var loner = Soldier("loner");
        Assert.Equal((80f, 1.5f), (guard.Settings.ViewDistance, guard.Settings.ReactionTime));
        Assert.Equal(45f, loner.Settings.ViewDistance);
        Assert.Equal(9f, loner.KitMotor.CurrentGun!.Damage);
        // Each soldier has its own copy: a change for one (a sector's tweak) leaves the others as they were.
        loner.Settings.ViewDistance = 10f;
        // Checked against both the other soldier and the tuning, since sharing either object would
        // let the 10 leak through.
        Assert.Equal(45f, Soldier("loner-2").Settings.ViewDistance);
        Assert.Equal(45f, tuning.Ai["standard"].ViewDistance);
    }

    [Fact]
    public void The_arena_without_its_level_file_logs_why_and_still_runs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "karvesh-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var (world, clock, log) = NewWorld();
            using var _ = world;
            world.Scenes.Register(new ArenaScene(new GameConfig { Headless = true, ContentFolder = folder }));
            world.Scenes.LoadImmediately(GameScenes.Arena);
            // Thirty steps are half a second of game time, enough to show that the scene keeps
            // running after the failed loads.
            for (var i = 0; i < 30; i++) Step(world, clock);

            Assert.Contains(log.Lines, l => l == $"[Level] cannot load '{Path.Combine(folder, "levels", "arena.json")}': no such file");
            Assert.Contains(log.Lines, l => l == $"[Level] cannot load '{Path.Combine(folder, "tuning", "combat.json")}': no such file; using the built-in tuning");
            Assert.NotNull(world.FindWithTag("Player"));
        }
        finally
        {
            // The world is disposed at the end of the try block, so it is gone before its folder
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
