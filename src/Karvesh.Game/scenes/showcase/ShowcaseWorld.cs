/*
 * Builds the outpost and its effects in one pass and returns the pieces the director drives. Build
 * sets up sky, fog, camera and sun, then places props through Add, taking random variation from
 * one seeded sequence and ground heights from Dunes, which also shapes the ground mesh. The scene
 * merges its root objects into static batches after Build returns, so meshes must be placed and
 * scaled before then. FireTracers stands apart: it keeps no state and picks its shot from the
 * frame number alone.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Scenes.Showcase;

/// <summary>A desert outpost of about 400 meshes, a fire, smoke, tracers and a signal beam.</summary>
internal static class ShowcaseWorld
{
    /// <summary>
    /// Ground height at a world position. The three waves add up to at most 3.05 either way around
    /// -1.5, so the result stays within -4.55..1.55; at (0, 0) it is 1.2 - 1.5 = -0.3. The ground
    /// and the props both use it, so changing it moves them together.
    /// </summary>
    public static float Dunes(float x, float z) =>
        MathF.Sin(x * 0.045f) * 1.6f + MathF.Cos(z * 0.06f + x * 0.02f) * 1.2f + MathF.Sin((x + z) * 0.13f) * 0.25f - 1.5f;

    public static ShowcaseParts Build(World world)
    {
        // The fixed seed gives the same sequence of draws on each run. The loops share it, so
        // adding, removing or reordering one draw changes the layout of everything placed after
        // it.
        var rng = new Random(7);
        var s = world.Rendering.Settings;
        s.SkyTopColor = new Color(0.26f, 0.45f, 0.72f);
        s.SkyHorizonColor = new Color(0.92f, 0.78f, 0.60f);
        s.FogColor = new Color(0.90f, 0.77f, 0.60f);
        s.SunDisc = true;
        s.Cloudiness = 0.5f;
        s.HorizonRidges = true;
        s.RidgeColor = new Color(0.72f, 0.58f, 0.50f);
        s.AmbientColor = new Color(0.20f, 0.18f, 0.17f);
        s.GroundColor = new Color(0.50f, 0.38f, 0.26f);
        // Fog is complete at 260, well inside the camera's far plane of 500, so distant ground
        // fades into a colour close to the horizon's before it can be clipped.
        s.FogStart = 40f;
        s.FogEnd = 260f;

        var camObj = world.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        // The director takes this position as the centre of its drift and aims at the same target,
        // (0, 1.5, 14). Change the target in both places, or the view jumps on the first update.
        camObj.Transform.Position = new Vector3(2, 6.5f, -24);
        camObj.Transform.LookAt(new Vector3(0, 1.5f, 14));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 500f;

        var sunObj = world.CreateObject("Sun");
        sunObj.Transform.EulerAngles = new Vector3(42, -40, 0);
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new Color(1f, 0.90f, 0.74f);
        sun.Intensity = 1.15f;

        var white = new Material();
        Add(world, "Ground", MeshBuilder.Plane(420, 420, 36, 36, Dunes, 40f), new Material { Color = new Color(0.86f, 0.70f, 0.48f) }, Vector3.Zero, castShadows: false);

        // Shared meshes of unit size or near it; each use gets its real dimensions from a part
        // scale or from LocalScale.
        var box = MeshBuilder.Box(1, 1, 1);
        // Low vertex counts: software GL shades vertices on one thread, so they are the frame's real cost.
        var cyl = MeshBuilder.Cylinder(0.5f, 1f, 10);
        var sphere = MeshBuilder.Sphere(0.5f, 8, 6);
        var capsule = MeshBuilder.Capsule(0.5f, 2f, 8, 2);
        var cone = MeshBuilder.Cone(0.5f, 1f, 6);

        var adobe = new Color(0.80f, 0.64f, 0.46f);
        var adobeDark = new Color(0.62f, 0.47f, 0.33f);
        var shade = new Color(0.16f, 0.12f, 0.10f);
        for (var i = 0; i < 12; i++)
        {
            // Widths run from 6 to 11, heights from 3.5 to 7.5 and depths from 6 to 10. The parts
            // below are laid out from these around an origin at the middle of the floor.
            var w = 6f + rng.NextSingle() * 5f;
            var h = 3.5f + rng.NextSingle() * 4f;
            var d = 6f + rng.NextSingle() * 4f;
            var parts = new List<(Mesh, Matrix4x4, Color)>
            {
                // A centred box raised by h / 2 has its base at 0. The two strips after it form
                // roof edges, and the dark slab on the -d / 2 side is the doorway, pushed out by
                // 0.02 so it does not coincide with the wall.
                MeshBuilder.Part(box, new Vector3(0, h / 2, 0), i % 3 == 0 ? adobeDark : adobe, scale: new Vector3(w, h, d)),
                MeshBuilder.Part(box, new Vector3(0, h + 0.25f, d / 2 - 0.15f), adobeDark, scale: new Vector3(w, 0.5f, 0.3f)),
                MeshBuilder.Part(box, new Vector3(0, h + 0.25f, -d / 2 + 0.15f), adobeDark, scale: new Vector3(w, 0.5f, 0.3f)),
                MeshBuilder.Part(box, new Vector3(0, 1.1f, -d / 2 - 0.02f), shade, scale: new Vector3(1.2f, 2.2f, 0.1f)),
            };
            // Three windows at x = -w / 3, 0 and w / 3, on the same side as the door.
            for (var k = 0; k < 3; k++)
                parts.Add(MeshBuilder.Part(box, new Vector3(-w / 3 + k * w / 3, h * 0.62f, -d / 2 - 0.02f), shade, scale: new Vector3(0.8f, 0.9f, 0.1f)));
            // The pole is 2.4 tall and centred 1.2 above the roof, so it stands exactly on it.
            parts.Add(MeshBuilder.Part(cyl, new Vector3(w * 0.3f, h + 1.2f, 0), new Color(0.3f, 0.3f, 0.32f), scale: new Vector3(0.12f, 2.4f, 0.12f)));
            // Even buildings go left and odd ones right, with centres 16 to 26 from the middle,
            // which leaves the lane between them for soldiers and props.
            var side = i % 2 == 0 ? -1f : 1f;
            var pos = new Vector3(side * (16f + rng.NextSingle() * 10f), Dunes(side * 18f, i * 14f) - 0.3f, i * 14f - 10f);
            // Colours are given per part in the combined mesh, so the buildings can share one
            // white material.
            Add(world, $"Building {i}", MeshBuilder.Combine(parts), white, pos, new Vector3(0, rng.Next(-12, 12), 0));
        }

        var olive = new Color(0.33f, 0.36f, 0.22f);
        var tan = new Color(0.62f, 0.52f, 0.36f);
        var gunMetal = new Color(0.12f, 0.12f, 0.13f);
        // Two meshes serve all forty soldiers, alternating by index.
        var soldierA = SoldierStatue.Mesh(SoldierLook.Olive, CharacterFactory.Rifle);
        var soldierB = SoldierStatue.Mesh(SoldierLook.Desert, CharacterFactory.Rifle);
        var soldierPositions = new List<Vector3>();
        for (var i = 0; i < 40; i++)
        {
            var x = rng.NextSingle() * 24f - 12f;
            var z = rng.NextSingle() * 70f + 2f;
            var p = new Vector3(x, Dunes(x, z), z);
            Add(world, $"Soldier {i}", i % 2 == 0 ? soldierA : soldierB, white, p, new Vector3(0, rng.Next(0, 360), 0));
            // A point 2.2 above the feet, where the director pins the call-sign tag. It is a
            // copied value, so moving the soldier later would not move its tag.
            soldierPositions.Add(p + new Vector3(0, 2.2f, 0));
        }

        var wood = new Color(0.55f, 0.38f, 0.22f);
        for (var i = 0; i < 80; i++)
        {
            var x = rng.NextSingle() * 40f - 20f;
            var z = rng.NextSingle() * 90f - 5f;
            var size = 0.8f + rng.NextSingle() * 0.6f;
            // Raised by half its size so the base meets the ground height: a crate of size 1 has
            // its centre 0.5 up. Add takes no scale, so it is set on the returned renderer.
            var r = Add(world, $"Crate {i}", box, new Material { Color = Color.Lerp(wood, tan, rng.NextSingle() * 0.4f) }, new Vector3(x, Dunes(x, z) + size / 2, z), new Vector3(0, rng.Next(0, 90), 0));
            r.Transform.LocalScale = new Vector3(size);
        }
        var barrelColors = new[] { new Color(0.55f, 0.16f, 0.10f), olive, new Color(0.25f, 0.32f, 0.40f) };
        for (var i = 0; i < 60; i++)
        {
            var x = rng.NextSingle() * 36f - 18f;
            var z = rng.NextSingle() * 80f;
            // The 0.6 lift is half of the 1.2 height scale set below.
            var r = Add(world, $"Barrel {i}", cyl, new Material { Color = barrelColors[i % 3] }, new Vector3(x, Dunes(x, z) + 0.6f, z));
            r.Transform.LocalScale = new Vector3(0.8f, 1.2f, 0.8f);
        }
        var sand = new Color(0.70f, 0.60f, 0.42f);
        for (var i = 0; i < 100; i++)
        {
            // Ten rows of ten, with odd rows shifted by 0.4. For i = 37, row is 3 and the column
            // 7, so x = -9 + 6.65 + 0.4 = -1.95 and z = 25.
            var row = i / 10;
            var x = -9f + (i % 10) * 0.95f + (row % 2) * 0.4f;
            var z = row * 7f + 4f;
            // The tint comes from the index, not from rng: i * 37 % 11 varies it between
            // neighbours without using a draw. The 90 degree roll lays the capsule on its side.
            var r = Add(world, $"Sandbag {i}", capsule, new Material { Color = Color.Lerp(sand, tan, (i * 37 % 11) / 11f) }, new Vector3(x, Dunes(x, z) + 0.2f, z), new Vector3(0, 0, 90));
            r.Transform.LocalScale = new Vector3(0.32f, 0.5f, 0.4f);
        }
        var trunk = new Color(0.42f, 0.30f, 0.20f);
        var leaf = new Color(0.28f, 0.42f, 0.18f);
        var palm = new List<(Mesh, Matrix4x4, Color)> { MeshBuilder.Part(cyl, new Vector3(0, 3, 0), trunk, new Vector3(4, 0, 3), new Vector3(0.35f, 6f, 0.35f)) };
        // Six steps of 1.05 radians come to 6.3, just over a full turn, so the fronds are evenly
        // spread. The same angle splits the 70 degree tilt between X and Z: k = 0 sits at x = 1.2
        // and tilts -70 about Z only.
        for (var k = 0; k < 6; k++)
            palm.Add(MeshBuilder.Part(cone, new Vector3(MathF.Cos(k * 1.05f) * 1.2f, 6.1f, MathF.Sin(k * 1.05f) * 1.2f), leaf, new Vector3(MathF.Sin(k * 1.05f) * 70f, 0, -MathF.Cos(k * 1.05f) * 70f), new Vector3(0.7f, 3f, 0.25f)));
        var palmMesh = MeshBuilder.Combine(palm);
        for (var i = 0; i < 20; i++)
        {
            // Palms stand 28 to 48 from the middle on alternating sides, beyond the building
            // centres.
            var x = (i % 2 == 0 ? -1 : 1) * (28f + rng.NextSingle() * 20f);
            var z = i * 9f - 5f;
            Add(world, $"Palm {i}", palmMesh, white, new Vector3(x, Dunes(x, z), z), new Vector3(0, rng.Next(0, 360), 0));
        }
        var rock = new Color(0.55f, 0.47f, 0.40f);
        for (var i = 0; i < 80; i++)
        {
            var x = rng.NextSingle() * 120f - 60f;
            var z = rng.NextSingle() * 160f - 10f;
            // Centred on the ground height without a lift, so the lower half of each rock is
            // buried.
            var r = Add(world, $"Rock {i}", sphere, new Material { Color = Color.Lerp(rock, adobeDark, rng.NextSingle()) }, new Vector3(x, Dunes(x, z), z), new Vector3(rng.Next(0, 40), rng.Next(0, 360), 0));
            r.Transform.LocalScale = new Vector3(1f + rng.NextSingle() * 2f, 0.6f + rng.NextSingle(), 1f + rng.NextSingle() * 1.5f);
        }

        // A burning wreck: a dark hull, fire and smoke.
        var wreckPos = new Vector3(5, Dunes(5, 16), 16);
        var hull = MeshBuilder.Combine(
        [
            MeshBuilder.Part(box, new Vector3(0, 0.7f, 0), new Color(0.18f, 0.17f, 0.15f), scale: new Vector3(2.4f, 1.2f, 4.4f)),
            MeshBuilder.Part(box, new Vector3(0, 1.6f, -0.4f), new Color(0.14f, 0.13f, 0.12f), scale: new Vector3(2f, 0.8f, 2f)),
            MeshBuilder.Part(cyl, new Vector3(0, 1.6f, 1.6f), gunMetal, new Vector3(90, 0, 0), new Vector3(0.2f, 2.4f, 0.2f)),
        ]);
        Add(world, "Wreck", hull, white, wreckPos, new Vector3(0, 25, 8));
        var fireObj = world.CreateObject("Fire");
        fireObj.Transform.Position = wreckPos + new Vector3(0, 1.8f, 0);
        fireObj.Transform.EulerAngles = new Vector3(-90, 0, 0);
        var fire = fireObj.AddComponent<ParticleSystem>();
        // At 70 particles a second living at most 0.9 seconds, about 63 are alive at once, well
        // under this cap. Check it again when raising the rate or the lifetime.
        fire.MaxParticles = 160;
        fire.EmissionRate = 70f;
        fire.StartLifetime = new FloatRange(0.5f, 0.9f);
        fire.StartSpeed = new FloatRange(1.5f, 3f);
        fire.StartSize = new FloatRange(0.8f, 1.4f);
        fire.ShapeRadius = 0.7f;
        fire.ShapeAngle = 12f;
        fire.Additive = true;
        fire.StartColor = new Color(1f, 0.55f, 0.18f);
        // Alpha ends at 0, so flames fade out instead of popping when their lifetime ends.
        fire.ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.9f, 0.6f)), (0.5f, new Color(1f, 0.5f, 0.15f, 0.8f)), (1f, new Color(0.6f, 0.1f, 0f, 0f)));
        fire.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
        var smokeObj = world.CreateObject("Smoke");
        smokeObj.Transform.Position = wreckPos + new Vector3(0, 2.6f, 0);
        smokeObj.Transform.EulerAngles = new Vector3(-80, 0, 0);
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        // 20 a second for up to 5 seconds gives about 100 live puffs, closer to the cap than the
        // fire is.
        smoke.MaxParticles = 120;
        smoke.EmissionRate = 20f;
        smoke.StartLifetime = new FloatRange(3f, 5f);
        smoke.StartSpeed = new FloatRange(1.5f, 2.5f);
        smoke.StartSize = new FloatRange(1.5f, 2.5f);
        smoke.ShapeAngle = 15f;
        smoke.StartRotation = new FloatRange(0, 360);
        smoke.StartColor = new Color(0.22f, 0.2f, 0.19f, 0.55f);
        // Starts transparent, reaches full strength at 15% of the lifetime and fades to nothing,
        // which hides both the birth and the end of each puff.
        smoke.ColorOverLifetime = new ColorGradient((0f, new Color(1, 1, 1, 0f)), (0.15f, Color.White), (1f, new Color(1.3f, 1.25f, 1.2f, 0f)));
        smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 2.5f);

        var lampObj = world.CreateObject("Fire light");
        lampObj.Transform.Position = wreckPos + new Vector3(0, 2.5f, 0);
        var lamp = lampObj.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.5f, 0.2f);
        lamp.Intensity = 1.6f;
        lamp.Range = 9f;

        // Only configured here; nothing is shot until a caller uses Fire. At speed 180, the 64
        // units of depth in the showcase shots take roughly 0.36 seconds.
        var tracers = world.CreateObject("Tracers").AddComponent<TracerRenderer>();
        tracers.Width = 0.07f;
        tracers.Speed = 180f;
        tracers.FadeTime = 0.3f;

        var beam = world.CreateObject("Signal beam").AddComponent<LineEffect>();
        // A vertical line from height 9 to 60; the end colour's zero alpha makes it dissolve
        // towards the top.
        beam.SetPositions([new Vector3(-22, 9, 52), new Vector3(-22, 60, 52)]);
        beam.Width = 0.35f;
        beam.StartColor = new Color(1f, 0.25f, 0.15f, 0.9f);
        beam.EndColor = new Color(1f, 0.25f, 0.15f, 0f);
        return new ShowcaseParts(tracers, fire, soldierPositions);
    }

    /// <summary>
    /// Expects a frame counter that goes up by one per call and shoots on multiples of five. Frame
    /// 10 gives k = 2: from x = -2 to x = 4 at height 2.1, in the yellow used when the frame
    /// divides by ten.
    /// </summary>
    public static void FireTracers(TracerRenderer tracers, int frame)
    {
        if (frame % 5 != 0) return;
        var k = frame / 5 % 6;
        tracers.Fire(new Vector3(-4 + k, 1.4f, 6), new Vector3(10 - k * 3, 1.5f + k * 0.3f, 70), frame % 10 == 0 ? new Color(1f, 0.85f, 0.4f) : new Color(1f, 0.45f, 0.2f));
    }

    /// <summary>
    /// Creates one object with a mesh renderer and returns the renderer, so callers can go on to
    /// set the scale. A null euler leaves the object's initial rotation alone.
    /// </summary>
    private static MeshRenderer Add(World world, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null, bool castShadows = true)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = position;
        if (euler is { } e) go.Transform.EulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = castShadows;
        return r;
    }
}
