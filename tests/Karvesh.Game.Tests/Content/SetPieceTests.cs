using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Tests.Content;

public sealed class SetPieceTests
{
    private static readonly TuningFile Tuning = ContentFiles.LoadTuning(ContentFolder.Shipped, NullLog.Instance);

    private static readonly int Solids = KitLayers.Level & ~(1 << KitLayers.Ground);

    // Painted on the ground (or a trigger, or a bare cover against something else): a character or a car
    // crosses them. Everything else must stop one.
    private static readonly HashSet<string> Flat = ["road", "runway-marking", "mine", "cover"];

    // Walked into or under: posts, legs or walls block, the middle is open.
    private static readonly HashSet<string> Open = ["shed", "watchtower", "boom-barrier", "hangar", "culvert"];

    public static TheoryData<string> Names => new(Archetypes.Names.Order(StringComparer.Ordinal));

    private static World Built(LevelFile level)
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = NullLog.Instance });
        new LevelBuilder(world, level, Tuning).Build();
        return world;
    }

    // A body walking at the prop's middle from outside it, through its point, and out the other side.
    private static bool Blocks(World world, Vector3 at, Vector3 size, Vector3 direction)
    {
        var reach = MathF.Max(size.X, size.Z) + 6f;
        var from = at - direction * reach;
        return world.Physics.CapsuleCast(from + new Vector3(0, 0.6f, 0), from + new Vector3(0, 1.5f, 0), 0.35f, direction, out _, reach * 2f, Solids);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_archetype_builds_in_a_few_draws_and_blocks_unless_it_lies_flat(string name)
    {
        var archetype = Archetypes.Find(name)!;
        var level = new LevelFile { Id = "fixture", Props = [new PropEntry { Id = "it", Archetype = name, Position = new Vector3(3, 0, 5), Heading = 30 }] };
        using var world = Built(level);
        var root = LevelIndex.Of(world)!.Find("it")!;

        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        Assert.InRange(renderers.Count, name == "cover" ? 0 : 1, 6);
        foreach (var r in renderers) Assert.True(r.Mesh is { TriangleCount: > 0 }, $"{name}: an empty mesh");

        // Across its length and across its depth: a wall of a fort is thin one way, a road is long the other.
        var turn = Quaternion.CreateFromYawPitchRoll(30f * MathF.PI / 180f, 0, 0);
        var size = archetype.DefaultSize;
        var blocked = Blocks(world, new Vector3(3, 0, 5), size, Vector3.Transform(Vector3.UnitX, turn))
            && Blocks(world, new Vector3(3, 0, 5), size, Vector3.Transform(Vector3.UnitZ, turn));
        if (Flat.Contains(name)) Assert.False(Blocks(world, new Vector3(3, 0, 5), size, Vector3.Transform(Vector3.UnitZ, turn)), $"{name} should not stop anyone");
        else if (Open.Contains(name))
        {
            var solids = new List<Karvesh.Engine.Physics.BoxCollider>();
            root.GetComponentsInChildren(solids);
            Assert.Contains(solids, b => !b.IsTrigger && (b.GameObject.Layer == KitLayers.Obstacle || b.GameObject.Layer == KitLayers.Cover));
        }
        else Assert.True(blocked, $"{name} lets a body walk through it");
    }

    [Fact]
    public void A_culvert_and_a_hangar_can_be_walked_into_along_their_length()
    {
        var level = new LevelFile
        {
            Id = "fixture",
            Props =
            [
                new PropEntry { Id = "culvert", Archetype = "culvert", Position = new Vector3(-20, 0, 0) },
                new PropEntry { Id = "hangar", Archetype = "hangar", Position = new Vector3(20, 0, 0) },
            ],
        };
        using var world = Built(level);

        // Through the culvert from mouth to mouth; into the hangar's open front as far as its back wall.
        Assert.False(world.Physics.CapsuleCast(new Vector3(-20, 0.6f, -12), new Vector3(-20, 1.5f, -12), 0.35f, Vector3.UnitZ, out _, 24f, Solids));
        Assert.True(world.Physics.CapsuleCast(new Vector3(20, 0.6f, -16), new Vector3(20, 1.5f, -16), 0.35f, Vector3.UnitZ, out var back, 40f, Solids));
        Assert.InRange(back.Point.Z, 10f, 11.1f);
    }

    // The road through the minefield and the checkpoint stays a lane a car can take: nothing but the gate's line
    // from the save point before the mine to the far side of the checkpoint.
    [Fact]
    public void The_campaign_road_is_clear_six_metres_wide_from_the_minefield_through_the_gate()
    {
        var level = ContentFiles.LoadLevel(ContentFolder.Shipped, CampaignLint.LevelId, NullLog.Instance)!;
        var from = level.SavePoints.Single(s => s.Id == 2).Position;
        var gate = level.Props.Single(p => p.Id == "s4-gate").Position;
        using var world = Built(level);

        foreach (var x in new[] { -2.6f, 0f, 2.6f })
        {
            var start = new Vector3(x, 0, from.Z);
            var before = gate.Z - 1.5f - from.Z;
            Assert.False(world.Physics.CapsuleCast(start + new Vector3(0, 0.6f, 0), start + new Vector3(0, 1.5f, 0), 0.35f, Vector3.UnitZ, out var hit, before, Solids),
                $"something stands in the road before the gate at x {x}: {hit.Collider?.GameObject.Transform.Root.GameObject.Name}");
            var past = new Vector3(x, 0, gate.Z + 1.5f);
            Assert.False(world.Physics.CapsuleCast(past + new Vector3(0, 0.6f, 0), past + new Vector3(0, 1.5f, 0), 0.35f, Vector3.UnitZ, out var beyond, 10f, Solids),
                $"something stands in the road past the gate at x {x}: {beyond.Collider?.GameObject.Transform.Root.GameObject.Name}");
        }
    }
}
