/*
 * Builds save points in a world with flat ground and a real player character, then runs it to see
 * where the player lands, which way he faces and when his input comes back. xUnit creates the
 * class anew for each test, so the constructor gives each one a fresh world and Dispose ends it. A
 * test stores its progress before stepping, because the placement reads it once the world runs.
 * Turning towards enemies is retried about every tenth of a second, and the input stays off
 * meanwhile.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;
using Karvesh.Game.Campaign;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Campaign;

/// <summary>Placing the player at the stored save point: which one, on the ground, turned to the sector's enemies.</summary>
public sealed class SavePointTests : IDisposable
{
    private readonly CampaignRig rig = new();
    private readonly GameObject player;
    private readonly ThirdPersonInput input;
    private readonly Statistics stats;

    public SavePointTests()
    {
        // The layers are defined first, since the ground, the blocks and the characters are put on
        // them.
        KitLayers.Define();
        var ground = rig.World.CreateObject("Ground");
        ground.Layer = KitLayers.Ground;
        // The box is 1 thick and centred at -0.5, so its top lies at y 0, the height the tests
        // count from.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        // Starts 50 m back, outside the save points' volumes, so being found at a point proves
        // that the placement moved him.
        player = CharacterFactory.CreatePlayer(rig.World, new Vector3(0, 0, -50), 0f);
        input = player.AddComponent<ThirdPersonInput>();
        stats = rig.World.CreateObject("Statistics").AddComponent<Statistics>();
    }

    public void Dispose() => rig.Dispose();

    private CharacterMotor Motor => player.GetComponent<CharacterMotor>()!;

    // A save point with its spawn (or none), whose first activation entry is a group of soldiers.
    private SavePoint Point(int id, Vector3 at, float heading, Vector3? spawn = null, GameObject? enemies = null)
    {
        var go = rig.World.CreateObject("save-point-" + id);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, heading, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 4);
        // Raised by half its height, so the volume stands on the ground from y 0 to 3.
        box.Center = new Vector3(0, 1.5f, 0);
        Transform? spawnPoint = null;
        if (spawn is { } s)
        {
            spawnPoint = rig.World.CreateObject("Spawn", go.Transform).Transform;
            // Set in world space after parenting, so the heading and place of the save point do
            // not shift the spawn.
            spawnPoint.Position = s;
            spawnPoint.EulerAngles = new Vector3(0, heading, 0);
        }
        var eo = go.AddComponent(new EnableObject { objEnable = enemies is null ? [] : [enemies] });
        return go.AddComponent(new SavePoint { id = id, spawnPoint = spawnPoint, playerObject = player, playerInput = input, statistics = stats, enableObject = eo, playerAmmo = null });
    }

    /// <summary>
    /// The soldiers share one parent, so a single switch wakes or hides them together, as an
    /// activation entry does.
    /// </summary>
    private GameObject Enemies(bool active, params Vector3[] at)
    {
        var group = rig.World.CreateObject("set");
        foreach (var p in at)
            CharacterFactory.CreateSoldier(rig.World, "soldier", p, 180f, CharacterFactory.EnemyUniformA, null, []).Transform.SetParent(group.Transform);
        group.SetActive(active);
        return group;
    }

    /// <summary>
    /// The stored point is created last and stands 40 m to the side, so neither creation order nor
    /// a neighbour's spawn can give the right answer by chance. Having no spawn, it lends its own
    /// position and its heading of 90.
    /// </summary>
    [Fact]
    public void Only_the_stored_save_point_places_the_player_and_one_without_a_spawn_point_uses_its_own_place()
    {
        rig.Settings.SetInt(ProgressKeys.SavePoint, 3);
        for (var i = 0; i < 5; i++)
            if (i != 3) Point(i, new Vector3(0, 0, 30 * i), 0f, new Vector3(2, 0, 30 * i));
        Point(3, new Vector3(40, 0, 90), 90f);
        rig.Step(2);
        Assert.True(Vector3.Distance(new Vector3(40, 0, 90), player.Transform.Position) < 0.05f);
        Assert.Equal(90f, Motor.Heading, 0.5f);
        Assert.True(stats.timerUp);
    }

    /// <summary>
    /// A spawn at 3 drops onto the block's top at 2, and one at 0.5, inside the block, is lifted to
    /// the same top. The negative top means no block: from 30 the ground at 0 is out of reach, so
    /// the height is left alone.
    /// </summary>
    [Theory]
    // spawn height, a block under the point (its top) or none, the height the player is given
    [InlineData(3f, 2f, 2f + SavePoint.GroundClearance)]
    [InlineData(0.5f, 2f, 2f + SavePoint.GroundClearance)]
    [InlineData(30f, -1f, 30f)]
    public void The_ground_probe_puts_the_player_on_the_nearest_ground_within_reach(float spawnHeight, float blockTop, float expected)
    {
        if (blockTop > 0f)
        {
            var block = rig.World.CreateObject("Block");
            block.Layer = KitLayers.Obstacle;
            block.Transform.Position = new Vector3(10, blockTop / 2, 10);
            block.AddComponent<BoxCollider>().Size = new Vector3(3, blockTop, 3);
        }
        Point(0, new Vector3(10, 0, 0), 0f, new Vector3(10, spawnHeight, 10));
        rig.Step(1);
        Assert.Equal(expected, player.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Enemies_switched_on_after_a_while_turn_the_player_at_the_next_attempt_and_input_waits_for_it()
    {
        // The spawn lies outside the save point's volume, so its own activation list does not wake them.
        var enemies = Enemies(false, new Vector3(30, 0, 0), new Vector3(30, 0, 4));
        // Heading is measured from +z towards +x. The enemies lie (30, 10) and (30, 14) from the
        // spawn in x and z, so the expected turn is atan2(60, 24), about 68 degrees.
        Point(0, Vector3.Zero, 0f, new Vector3(0, 0, -10), enemies);
        rig.Run(1.2);
        Assert.False(input.Enabled);
        Assert.Equal(0f, Motor.Heading, 0.5f);
        enemies.SetActive(true);
        rig.Run(0.15);
        Assert.True(input.Enabled);
        // Towards the middle of the two: (60, 0, 24) summed from the spawn.
        Assert.Equal(MathF.Atan2(60, 24) * 180f / MathF.PI, Motor.Heading, 1f);
    }

    [Fact]
    public void Enemies_that_never_appear_give_the_input_back_after_about_two_and_a_half_seconds_with_the_heading_kept()
    {
        Point(0, Vector3.Zero, 45f, new Vector3(0, 0, -10), Enemies(false, new Vector3(-30, 0, 0)));
        // 25 waits of 0.1 s make 2.5 s at the least, so the input is still off at 2.35 s. Each
        // wait is rounded up to a frame, which is why the second check comes only at 3.1 s.
        rig.Run(2.35);
        Assert.False(input.Enabled);
        // 25 attempts a tenth of a second apart, each resuming on the first frame after its wait.
        rig.Run(0.75);
        Assert.True(input.Enabled);
        Assert.Equal(45f, Motor.Heading, 0.5f);
    }

    /// <summary>
    /// The placement must restore the input to the state it found, not simply switch it on. The
    /// enemies are awake from the start, so it is finished well within the 0.5 s, and PlacementDone
    /// rules out an input that is merely still waiting.
    /// </summary>
    [Fact]
    public void An_input_the_automated_player_keeps_off_stays_off_after_the_placement()
    {
        input.Enabled = false;
        Point(0, Vector3.Zero, 0f, new Vector3(0, 0, -10), Enemies(true, new Vector3(10, 0, 10)));
        rig.Run(0.5);
        Assert.True(rig.World.FindFirst<SavePoint>()!.PlacementDone);
        Assert.False(input.Enabled);
    }

    /// <summary>
    /// The player is placed inside point 4 and then moved into point 2, which covers an equal and a
    /// lower number. Point 2 still counts as triggered, but neither stored value nor the last
    /// sector changes. The default of -1 would expose a key that had been removed.
    /// </summary>
    [Fact]
    public void A_save_point_at_or_below_the_stored_one_stores_nothing_and_fires_once()
    {
        rig.Settings.SetInt(ProgressKeys.SavePoint, 4);
        rig.Settings.SetInt(ProgressKeys.SavePast, 3);
        Point(4, new Vector3(0, 0, 0), 0f);
        var later = Point(2, new Vector3(20, 0, 0), 0f);
        rig.Step(3);
        player.Transform.Position = new Vector3(20, 0.1f, 0);
        rig.Step(3);
        Assert.True(later.triggered);
        Assert.Equal((4, 3), (rig.Settings.GetInt(ProgressKeys.SavePoint, -1), rig.Settings.GetInt(ProgressKeys.SavePast, -1)));
        Assert.Equal(0, stats.LastSector);
    }
}
