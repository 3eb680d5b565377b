/*
 * Checks how a search zone is divided into points and how a soldier walks them. The first test
 * calls the route planner directly for each slot, gathers the shares and measures them against a
 * grid of points over the zone. The second plays the whole course: a soldier sees the player,
 * loses it, searches the zone and calms down, while its path is sampled on each step.
 */
using System.Numerics;
using Karvesh.Engine.Physics;
using Karvesh.Game.Combat.AI;
using Karvesh.Game.Kit;
using Karvesh.Game.Tests.Kit;

namespace Karvesh.Game.Tests.Fair;

public sealed class SearchTests
{
    private static SearchZone Zone(KitFixture kit, Vector3 centre, Vector3 size)
    {
        // The centre is given at floor level and the object is raised by half the height, so a
        // zone 3 m high at y = 0 has its middle at 1.5. Collider and zone get the same size and
        // must stay in step.
        var go = kit.World.CreateObject("Search zone");
        go.Layer = KitLayers.Trigger;
        go.Transform.Position = centre + new Vector3(0f, size.Y / 2, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var zone = go.AddComponent<SearchZone>();
        zone.Size = size;
        return zone;
    }

    /// <summary>
    /// Tests a sphere from 0.6 to 1.2 m above the point, so the floor does not count but a wall or
    /// a piece of cover at body height does.
    /// </summary>
    private static bool InSolid(KitFixture kit, Vector3 p) =>
        kit.World.Physics.CheckSphere(p + new Vector3(0f, 0.9f, 0f), 0.3f, (1 << KitLayers.Obstacle) | (1 << KitLayers.Cover));

    [Theory]
    [InlineData(10f, 10f, 2f, 1)]
    [InlineData(26f, 66f, 4f, 1)]
    [InlineData(26f, 66f, 4f, 5)]
    [InlineData(26f, 66f, 1.5f, 3)]
    [InlineData(60f, 12f, 3f, 4)]
    [InlineData(8f, 40f, 10f, 2)]
    public void The_shares_of_a_zone_skip_solids_and_together_span_it(float width, float depth, float threshold, int slots)
    {
        using var kit = new KitFixture();
        var zone = Zone(kit, Vector3.Zero, new Vector3(width, 3f, depth));
        // A building in the middle of the zone and one on its west edge.
        kit.Wall(new Vector3(0f, 2f, 0f), new Vector3(width * 0.3f, 4f, depth * 0.3f));
        kit.Wall(new Vector3(-width / 2, 2f, depth / 4), new Vector3(3f, 4f, 3f));
        kit.Step();
        const int capacity = 32;
        var all = new List<Vector3>();
        var buffer = new Vector3[capacity];
        for (var slot = 0; slot < slots; slot++)
        {
            // The slots share one buffer, so the first n points must be copied out before the next
            // call overwrites them.
            var n = SearchRoute.Plan(zone, threshold, slot, slots, kit.World.Physics, new Vector3(-width, 0f, -depth), buffer);
            Assert.InRange(n, 1, capacity);
            all.AddRange(buffer.Take(n));
        }
        Assert.DoesNotContain(all, p => InSolid(kit, p));
        // A repeated point would mean two slots searching the same spot, or one slot visiting it
        // twice.
        Assert.Equal(all.Count, all.Distinct().Count());
        // No open part of the zone lies far from a point: a grid spread over all the shares' buffers, and a little.
        var reach = 1.5f * MathF.Sqrt(width * depth / (capacity * slots)) + threshold;
        // For the 26 by 66 zone with threshold 4, the allowed distance is about 15.0 m with one
        // slot and 8.9 m with five, as more buffers allow a finer grid.
        foreach (var p in zone.Points(1f))
        {
            if (InSolid(kit, p)) continue;
            var nearest = all.Min(q => Vector3.Distance(p, q));
            Assert.True(nearest <= reach, $"{p} is {nearest:0.0} m from the nearest search point (at most {reach:0.0})");
        }
    }

    [Fact]
    public void A_soldier_searching_a_large_zone_covers_it_skips_a_building_gives_up_blocked_points_and_ends()
    {
        using var kit = new KitFixture();
        var zone = Zone(kit, Vector3.Zero, new Vector3(26f, 3f, 66f));
        kit.Wall(new Vector3(-8f, 2f, 10f), new Vector3(8f, 4f, 10f));
        // A walled pen in the east: its points are reachable by nobody.
        kit.Wall(new Vector3(9f, 1f, -24f), new Vector3(0.4f, 2f, 10f));
        kit.Wall(new Vector3(13f, 1f, -19f), new Vector3(8f, 2f, 0.4f));
        kit.Wall(new Vector3(13f, 1f, -29f), new Vector3(8f, 2f, 0.4f));
        var player = kit.Player(new Vector3(0f, 0.05f, -20f), 180f);
        player.GetComponent<CharacterHealth>()!.IsImmune = true;
        var soldier = kit.Soldier(new Vector3(0f, 0.05f, -36f), 0f);
        kit.Seconds(3f);
        Assert.True(soldier.Situation.CanSeeTheThreat);
        // The player is moved far outside the zone only after it was seen, so the soldier has a
        // threat to lose and then to search for.
        player.Transform.Position = new Vector3(90f, 0.05f, 90f);
        Assert.True(kit.StepUntil(() => soldier.State == AIState.Search, 40f) < 40f, $"no search began ({soldier.State})");

        // Where the soldier walks while it searches: across the whole zone, and never long in one place.
        var (minX, maxX, minZ, maxZ) = (float.MaxValue, float.MinValue, float.MaxValue, float.MinValue);
        var still = 0f;
        var worstStill = 0f;
        var last = soldier.Position;
        // The condition doubles as a sampler: it records position and standing time on each check
        // and ends the wait once the soldier leaves the search state.
        var took = kit.StepUntil(() =>
        {
            var p = soldier.Position;
            (minX, maxX, minZ, maxZ) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minZ, p.Z), MathF.Max(maxZ, p.Z));
            // Moving less than 1 cm between checks counts as standing, which at 1/60 s is slower
            // than 0.6 m/s. A longer step sets the count back to zero.
            still = Vector3.Distance(p, last) < 0.01f ? still + 1f / 60f : 0f;
            worstStill = MathF.Max(worstStill, still);
            last = p;
            return soldier.State != AIState.Search;
        }, 200f);
        Assert.True(took < 200f, "the search never ended");
        Assert.False(soldier.IsAlerted);
        // The walk must span more than 15.6 m of the 26 m width and, below, more than 39.6 m of
        // the 66 m depth.
        Assert.True(maxX - minX > 0.6f * 26f, $"the search kept to x {minX:0}..{maxX:0} of -13..13");
        Assert.True(maxZ - minZ > 0.6f * 66f, $"the search kept to z {minZ:0}..{maxZ:0} of -33..33");
        Assert.True(worstStill < 8f, $"the soldier stood stuck for {worstStill:0} s");
    }
}
