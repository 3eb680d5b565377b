using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Input;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Campaign.Level;
using Karvesh.Game.Tests.Kit;
using Karvesh.Game.Tests.Vehicles;

namespace Karvesh.Game.Tests.Look;

public sealed class PropBatchTests
{
    // Two squares of ground apart (48 m squares centred on the origin): a village of textured and plain props round
    // the origin, a second group far along z.
    // Each surface comes twice in its square (a lone one is drawn as it is: merging it would save no draw).
    private static readonly PropEntry[] Still =
    [
        new() { Id = "wall-a", Archetype = "wall", Position = new(-6, 0, 4), Size = new(10, 3, 1), Color = new Color(0.7f, 0.3f, 0.2f) },
        new() { Id = "wall-b", Archetype = "wall", Position = new(6, 0, 4), Heading = 90, Size = new(8, 3, 1) },
        new() { Id = "house", Archetype = "adobe-house", Position = new(-14, 0, 18), Heading = 30, Size = new(6, 4, 6) },
        new() { Id = "crate", Archetype = "crate", Position = new(3, 0, 12) },
        new() { Id = "barrel", Archetype = "barrel", Position = new(4, 0, 14) },
        new() { Id = "palm", Archetype = "palm", Position = new(-3, 0, 20) },
        new() { Id = "palm-2", Archetype = "palm", Position = new(-18, 0, 8) },
        new() { Id = "hut", Archetype = "guard-hut", Position = new(10, 0, 20), Heading = 45 },
        new() { Id = "far-wall", Archetype = "wall", Position = new(0, 0, 200), Size = new(12, 3, 1) },
        new() { Id = "far-wall-2", Archetype = "wall", Position = new(0, 0, 210), Heading = 20 },
        new() { Id = "far-crate", Archetype = "crate", Position = new(2, 0, 204) },
        new() { Id = "far-crate-2", Archetype = "crate", Position = new(-2, 0, 206), Size = new(1.2f, 2.4f, 1.2f) },
    ];

    private static LevelFile Village()
    {
        var level = new LevelFile { Id = "batching", Terrain = new LevelTerrain { Width = 100, Depth = 500, Cells = 4 } };
        level.Props.AddRange(Still);
        return level;
    }

    private static List<MeshRenderer> Looks(GameObject root, bool enabledOnly)
    {
        var found = new List<MeshRenderer>();
        root.GetComponentsInChildren(found, includeInactive: true);
        found.RemoveAll(r => r.Mesh is null || enabledOnly && !r.Enabled);
        return found;
    }

    // What a renderer puts on screen, triangle by triangle: its texture and each corner's world place, colour and
    // texture coordinates (rounded, so the same surface baked in another frame compares equal).
    private static IEnumerable<string> Corners(MeshRenderer r, bool batch)
    {
        var m = r.Mesh!;
        var tint = r.Material?.Color ?? Color.White;
        var texture = r.Material?.MainTexture?.Name ?? "none";
        var matrix = r.WorldMatrix;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var corners = new string[3];
            for (var k = 0; k < 3; k++)
            {
                var i = m.Indices[t + k];
                var p = Vector3.Transform(m.Vertices[i], matrix);
                var c = (m.Colors?[i] ?? Color.White) * tint;
                corners[k] = FormattableString.Invariant($"{p.X:0.00},{p.Y:0.00},{p.Z:0.00} {c.R8},{c.G8},{c.B8} {m.Uvs[i].X:0.00},{m.Uvs[i].Y:0.00}");
            }
            // A batch may start a triangle at another corner; the winding is what must match.
            var first = Array.IndexOf(corners, corners.Min(StringComparer.Ordinal));
            yield return $"{texture} {corners[first]} | {corners[(first + 1) % 3]} | {corners[(first + 2) % 3]}";
        }
    }

    [Fact]
    public void Props_that_never_move_are_drawn_by_their_square_s_batches_triangle_for_triangle_and_culled_by_square()
    {
        using var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new KitLog() });
        var builder = new LevelBuilder(world, Village(), new TuningFile());
        builder.BuildScenery();
        var index = builder.Index;

        var originals = Still.SelectMany(p => Looks(index.Find(p.Id)!, enabledOnly: false)).ToList();
        Assert.NotEmpty(originals);
        Assert.All(originals, r => Assert.False(r.Enabled, $"{r.GameObject.Name} of {r.Transform.Parent?.GameObject.Name} still draws itself"));
        var drawn = world.Rendering.Renderers.ToArray();
        Assert.DoesNotContain(drawn, r => originals.Contains(r));
        // One draw per surface in each square: the village's square and the far one.
        var batches = builder.Batches;
        Assert.All(batches, b => Assert.Contains(b, drawn));
        var near = batches.Where(b => b.Mesh!.Bounds.Center.Z < 100f).ToList();
        var far = batches.Except(near).ToList();
        Assert.Equal(near.Count, near.Select(b => b.Material).Distinct().Count());
        Assert.Equal(far.Count, far.Select(b => b.Material).Distinct().Count());
        Assert.InRange(near.Count, 2, 7);

        // The same triangles, in the same places, with the same colours, texture coordinates and textures.
        var before = originals.SelectMany(r => Corners(r, batch: false)).Order(StringComparer.Ordinal).ToList();
        var after = batches.SelectMany(r => Corners(r, batch: true)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(before.Count, after.Count);
        Assert.Equal(before, after);

        // Looking down the village from its south end: its square is drawn, the far one is behind the camera.
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.FarClipPlane = 150f;
        cam.Transform.Position = new Vector3(0, 2, -10);
        var seen = new List<MeshRenderer>();
        world.Rendering.Cull(cam, seen);
        Assert.All(near, b => Assert.Contains(b, seen));
        Assert.All(far, b => Assert.DoesNotContain(b, seen));
        cam.Transform.Position = new Vector3(0, 2, 160);
        world.Rendering.Cull(cam, seen);
        Assert.All(far, b => Assert.Contains(b, seen));
        Assert.All(near, b => Assert.DoesNotContain(b, seen));
    }

    private static void Movers(LevelFile l)
    {
        l.Props.AddRange(Still[..3]);
        l.Sets.Add(new SetEntry { Id = "yard" });
        l.Props.Add(new PropEntry { Id = "yard-crate", Archetype = "crate", Parent = "yard", Position = new(-4, 0, 10) });
        l.Props.Add(new PropEntry { Id = "yard-wall", Archetype = "wall", Parent = "yard", Position = new(-8, 0, 10) });
        // Named by a save point: it may be switched at any time.
        l.Props.Add(new PropEntry { Id = "signal-hut", Archetype = "guard-hut", Position = new(8, 0, 12) });
        l.SavePoints.Add(new SavePointEntry { Id = 0, Position = new(0, 0, -30) });
        l.SavePoints.Add(new SavePointEntry { Id = 1, Position = new(0, 0, 60), Disable = { "yard", "signal-hut" } });
        // The checkpoint: the jeep, the gate on its road and the trigger that knocks it down.
        l.Vehicles.Add(new VehicleEntry { Id = "jeep", Kind = VehicleEntry.Jeep, Position = new(2, 0, 2) });
        l.Props.Add(new PropEntry { Id = "gate", Archetype = "gate", Position = new(2, 0, 30) });
        l.Triggers.Add(new TriggerEntry { Id = "gate-trigger", Kind = "gate", Position = new(2, 0, 26), Size = new(6, 3, 3), Targets = { "gate" } });
        // A mine on the truck's road, far from the gate's.
        l.Routes.Add(new RouteEntry { Id = "road", Kind = "truck", Points = { new(-30, 0, 60), new(-30, 0, 30), new(-30, 0, 10) } });
        l.Vehicles.Add(new VehicleEntry { Id = "truck", Kind = VehicleEntry.Truck, Route = "road", Speed = 8f, StartDistance = 30f });
        l.Props.Add(new PropEntry { Id = "mine", Archetype = "mine", Position = new(-30, 0, 40) });
    }

    // Every mesh of the prop (its look and any ground shadow of its own) is drawn by its own renderer.
    private static bool DrawsItself(World world, GameObject root) =>
        Looks(root, enabledOnly: false).All(r => world.Rendering.Renderers.ToArray().Contains(r));

    private static bool Unseen(World world, GameObject root) =>
        !Looks(root, enabledOnly: false).Any(r => world.Rendering.Renderers.ToArray().Contains(r));

    [Fact]
    public void What_falls_goes_or_is_switched_keeps_a_look_of_its_own_the_fallen_gate_drawn_where_it_lies()
    {
        using var s = new SetPieceRig(Movers);
        var world = s.Rig.World;
        foreach (var id in new[] { "gate", "mine", "yard-crate", "yard-wall", "signal-hut" })
            Assert.True(DrawsItself(world, s.Find(id)), $"'{id}' should draw itself");
        Assert.False(DrawsItself(world, s.Find("wall-a")), "the wall that never moves is in its square's batch");

        // Save point 1 switches the yard's set and the named hut off: nothing of them is left on screen.
        foreach (var go in s.Index.SavePoint(1)!.Disable) go.SetActive(false);
        s.Rig.Step();
        foreach (var id in new[] { "yard-crate", "yard-wall", "signal-hut" })
            Assert.True(Unseen(world, s.Find(id)), $"'{id}' is still drawn");

        // The truck drives onto the mine: the mine is gone, its plate with it.
        var plate = Looks(s.Find("mine"), enabledOnly: true).Single();
        s.Walk(new Vector3(-20f, 0f, 40f));
        s.Rig.Run(3);
        Assert.False(s.Find("mine").IsAlive);
        Assert.DoesNotContain(plate, world.Rendering.Renderers.ToArray());

        // The jeep knocks the gate down, and what is drawn of the gate lies on the ground with it.
        var gate = s.Find("gate");
        var slab = Looks(gate, enabledOnly: true).Single();
        s.Walk(new Vector3(-0.2f, 0f, 2f));
        s.Tap(Key.E);
        Assert.True(s.Seat.IsSeated);
        s.Rig.Input.SetKey(Key.W, true);
        s.Rig.Run(6);
        Assert.False(gate.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(slab.TryGetWorldSphere(out var centre, out _));
        Assert.InRange(centre.Y, -0.1f, 0.8f);
        Assert.Contains(slab, world.Rendering.Renderers.ToArray());
    }
}
