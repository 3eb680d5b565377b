/*
 * Checks scene queries (rays, sweeps, overlaps), the layer names behind their masks, and that
 * repeated queries allocate nothing. Most tests start from Lane, three boxes in a row along +X
 * whose face positions give the expected distances; the caller disposes the Host it returns.
 * Queries go straight to the world's physics object, often without a step beforehand. The layer
 * test uses no Host, since layer names are static.
 */
using System.Numerics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: a query needs them shifted, as in 1 &lt;&lt; Cover.
    /// </summary>
    private const int Enemy = 9;
    private const int Cover = 11;

    /// <summary>Along +X from the origin: a trigger at 2, an enemy box at 5, a cover box at 8 (faces one metre nearer).</summary>
    private static Host Lane()
    {
        var h = new Host();
        // Extents along X: zone 1.5 to 2.5, enemy 4 to 6, cover 7 to 9. The distances in the tests
        // below come from these faces, so moving a box here changes many of them.
        h.Box("Zone", new Vector3(2f, 0f, 0f), new Vector3(1f, 4f, 4f), trigger: true);
        h.Box("Enemy", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), layer: Enemy);
        h.Box("Cover", new Vector3(8f, 0f, 0f), new Vector3(2f, 2f, 2f), layer: Cover);
        return h;
    }

    /// <summary>
    /// The limits 6.9 and 3.9 fall just short of the faces at 7 and 4, so they show that the
    /// maximum distance cuts hits off. The last row's mask selects a layer that no box is on.
    /// </summary>
    [Theory]
    [InlineData(~0, QueryTriggerInteraction.Ignore, float.PositiveInfinity, "Enemy", 4f)]
    [InlineData(~0, QueryTriggerInteraction.Collide, float.PositiveInfinity, "Zone", 1.5f)]
    [InlineData(1 << Cover, QueryTriggerInteraction.Ignore, float.PositiveInfinity, "Cover", 7f)]
    [InlineData(1 << Cover, QueryTriggerInteraction.Ignore, 6.9f, null, 0f)]
    [InlineData(~0, QueryTriggerInteraction.Ignore, 3.9f, null, 0f)]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, float.PositiveInfinity, null, 0f)]
    public void RaycastFiltersByMaskTriggersAndDistance(int mask, QueryTriggerInteraction triggers, float max, string? expected, float distance)
    {
        using var h = Lane();
        // The direction has length 3 on purpose. Distances must still come out in metres (4 to the
        // enemy, not 4 / 3), so the ray has to be normalised inside.
        var found = h.World.Physics.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var hit, max, mask, triggers);
        Assert.Equal(expected is not null, found);
        // After a miss there is no hit worth inspecting.
        if (expected is null) return;
        Assert.Equal(expected, hit.GameObject!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(distance, 0f, 0f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void RayStartingInsideAColliderSeesPastIt()
    {
        using var h = Lane();
        // x = 5 is the enemy's centre; the ray leaves it unreported and meets the cover's face at
        // 7, 2 m on.
        Assert.True(h.World.Physics.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitX, out var hit));
        Assert.Equal("Cover", hit.GameObject!.Name);
        Assert.Equal(2f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAllFillsNearestFirstAndKeepsTheNearestWhenFull()
    {
        using var h = Lane();
        var physics = h.World.Physics;
        var buffer = new RaycastHit[8];
        var n = physics.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer, triggers: QueryTriggerInteraction.Collide);
        // The return value says how many entries were filled; the rest of the buffer must not be
        // read, hence Take(n).
        Assert.Equal(["Zone", "Enemy", "Cover"], buffer.Take(n).Select(x => x.GameObject!.Name));
        Assert.Equal([1.5f, 4f, 7f], buffer.Take(n).Select(x => MathF.Round(x.Distance, 3)));
        // Without the triggers argument the zone is left out, so only the two solid boxes count.
        Assert.Equal(2, physics.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer));
        var two = new RaycastHit[2];
        // Three colliders lie on the ray but two fit. The result is the number stored, and the
        // farthest hit, the cover, is the one dropped.
        Assert.Equal(2, physics.RaycastAll(Vector3.Zero, Vector3.UnitX, two, triggers: QueryTriggerInteraction.Collide));
        Assert.Equal(["Zone", "Enemy"], two.Select(x => x.GameObject!.Name));
        // A 5 m limit reaches the enemy at 4 but not the cover at 7.
        Assert.Equal(1, physics.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer, 5f));
    }

    [Fact]
    public void SweepsReportTheFirstContact()
    {
        using var h = Lane();
        var physics = h.World.Physics;
        Assert.True(physics.SphereCast(new Vector3(0f, 0.5f, 0f), 0.5f, Vector3.UnitX, out var hit));
        Assert.Equal("Enemy", hit.GameObject!.Name);
        // Distance is how far the sphere's centre travels: its front touches the face at 4 when
        // the centre is at 4 - 0.5 = 3.5, while the contact point itself is at x = 4.
        Assert.Equal(3.5f, hit.Distance, 2);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitX) < 1e-3f);
        Assert.Equal(4f, hit.Point.X, 2);
        // A capsule standing upright and reaching over the enemy's top still clips it with its lower cap.
        Assert.True(physics.CapsuleCast(new Vector3(0f, 0.5f, 0f), new Vector3(0f, 3f, 0f), 0.4f, Vector3.UnitX, out hit, 20f, 1 << Cover | 1 << Enemy));
        Assert.Equal("Enemy", hit.GameObject!.Name);
        Assert.Equal(3.6f, hit.Distance, 2);
        // At y = 3 the sphere's underside is at 2.5, above everything in the lane.
        Assert.False(physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, Vector3.UnitX, out _));
        // A sweep that starts overlapping a collider ignores it.
        Assert.True(physics.SphereCast(new Vector3(5f, 0f, 0f), 0.5f, Vector3.UnitX, out hit));
        Assert.Equal("Cover", hit.GameObject!.Name);
    }

    [Fact]
    public void OverlapSphereAndCheckSphere()
    {
        using var h = Lane();
        var physics = h.World.Physics;
        var found = new Collider[4];
        // The sphere covers x from 2.3 to 4.7 and so reaches into both the zone, which ends at
        // 2.5, and the enemy, which starts at 4.
        Assert.Equal(2, physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 1.2f, found, triggers: QueryTriggerInteraction.Collide));
        // Sorted by name, because the test does not rely on the order in which overlaps are found.
        Assert.Equal(["Enemy", "Zone"], found.Take(2).Select(c => c.GameObject.Name).Order());
        Assert.Equal(1, physics.OverlapSphere(new Vector3(3.5f, 0f, 0f), 1.2f, found));
        // The sphere's box overlaps the cover's box but the sphere itself does not touch it.
        Assert.False(physics.CheckSphere(new Vector3(6.2f, 1.6f, 1.6f), 0.9f, 1 << Cover));
        Assert.True(physics.CheckSphere(new Vector3(6.2f, 0f, 0f), 0.9f, 1 << Cover));
        Assert.True(physics.CheckSphere(new Vector3(6.2f, 0f, 0f), 0.9f, 1 << Enemy));
        // From 6.1 to 6.9 the sphere fits in the gap between enemy and cover, so not even a mask
        // of all layers finds anything.
        Assert.False(physics.CheckSphere(new Vector3(6.5f, 0f, 0f), 0.4f, ~0));
    }

    [Fact]
    public void StaticColliderMovedByItsTransformIsFoundAtItsNewPlace()
    {
        using var h = Lane();
        var physics = h.World.Physics;
        var enemy = h.World.Find("Enemy")!;
        h.Steps(1);
        enemy.Transform.Position = new Vector3(5f, 0f, 10f);
        h.Steps(1);
        Assert.True(physics.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitX, out var hit));
        Assert.Same(enemy, hit.GameObject);
        // The old place has to be empty as well: the ray that used to stop at the enemy now
        // reaches the cover.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("Cover", hit.GameObject!.Name);
        // Scaling rebuilds the shape.
        enemy.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        // Brings the transform change into the physics without a step. Three times the width puts
        // the near face at 5 - 3 = 2.
        physics.SyncTransforms();
        Assert.True(physics.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitX, out hit));
        Assert.Equal(2f, hit.Distance, 3);
        // A disabled collider is gone from queries.
        enemy.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(physics.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitX, out _));
    }

    [Fact]
    public void Layer_names_are_the_engines_own_until_a_game_defines_more()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        // Definitions are static and outlive the test, so this holds only while nothing else in
        // the process has defined "Props" before.
        Assert.Equal(-1, LayerMask.NameToLayer("Props"));
        Assert.Equal("", LayerMask.LayerToName(20));

        LayerMask.Define(20, "Props");
        LayerMask.Define(21, "Walkers");
        // Start-up code that runs twice names the same layers again: no harm.
        LayerMask.Define(20, "Props");
        Assert.Equal(20, LayerMask.NameToLayer("Props"));
        Assert.Equal("Walkers", LayerMask.LayerToName(21));
        // "Nope" is unknown and must add no bit. Shifting by its -1 would set bit 31, since C#
        // uses only the low five bits of the count.
        Assert.Equal((1 << 20) | (1 << 21) | 1, LayerMask.GetMask("Props", "Walkers", "Default", "Nope"));
        Assert.True(new LayerMask(LayerMask.GetMask("Walkers")).Contains(21));

        // A second name for a layer, or a name for two layers, would make lookups depend on which came first.
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(20, "Crates"));
        Assert.Throws<InvalidOperationException>(() => LayerMask.Define(22, "Props"));
        // The engine's layers and anything past 31 are not the game's to name.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(5, "Menus"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(32, "Beyond"));
        Assert.Throws<ArgumentException>(() => LayerMask.Define(23, " "));
        // The rejected calls must leave the table as it was: 20 and 5 keep their names. Looking up
        // 40 returns normally, although defining a layer past 31 throws.
        Assert.Equal(("Props", "", "UI", ""), (LayerMask.LayerToName(20), LayerMask.LayerToName(22), LayerMask.LayerToName(5), LayerMask.LayerToName(40)));
        Assert.Equal(-1, LayerMask.NameToLayer("Crates"));
    }

    [Fact]
    public void QueriesDoNotAllocate()
    {
        using var h = new Host();
        // A field of 500 boxes, a street layout's worth. How fast the queries run is the benchmarks' business.
        for (var i = 0; i < 500; i++)
            h.Box("B" + i, new Vector3(i % 25 * 4f, 0.5f, i / 25 * 4f), new Vector3(2f, 1f + i % 3, 2f));
        h.Steps(1);
        var physics = h.World.Physics;
        var hits = new RaycastHit[16];
        var found = new Collider[16];
        var hitCount = 0;
        void Round(int i)
        {
            var origin = new Vector3(-2f, 0.5f, i % 80);
            // Seven directions fan out around +X, with a sideways slope from -0.15 to 0.15, so the
            // rays take different paths through the field.
            var dir = Vector3.Normalize(new Vector3(1f, 0f, (i % 7 - 3) * 0.05f));
            if (physics.Raycast(origin, dir, out _, 200f)) hitCount++;
            physics.RaycastAll(origin, dir, hits, 200f);
            physics.SphereCast(origin, 0.3f, dir, out _, 50f);
            physics.OverlapSphere(new Vector3(i % 100, 0.5f, i % 80), 2f, found);
        }
        // This pass warms things up and counts hits as well; without enough hits, zero allocations
        // would say little about queries that find something.
        for (var i = 0; i < 200; i++) Round(i);
        Assert.True(hitCount > 100, $"{hitCount} of 200 rays hit the field");
        Assert.Equal(0, Allocations.Steady(() => { for (var i = 0; i < 200; i++) Round(i); }));
    }
}
