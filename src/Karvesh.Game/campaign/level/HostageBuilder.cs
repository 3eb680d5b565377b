using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Dresses the hostage's entry: Maya on the rig in her own clothes, the chair she is tied to, the cut rope at her
/// feet, and a bare lamp over her that lights her in the hangar's shade. She and her chair are one small solid, so
/// nobody walks through her; it is a person's width, never a wall between the player and the way out.
/// </summary>
public static class HostageBuilder
{
    /// <summary>Warm tungsten, so she reads against the cool shade of the hangar.</summary>
    public static readonly Color LampColor = new(1f, 0.82f, 0.56f);

    private static readonly Material Shared = new();
    private static readonly Material Glow = new() { Color = Color.White, Emission = new Color(1f, 0.85f, 0.6f) };
    private static readonly Material Pool = new() { Color = Color.White, Transparent = true };

    public static HostageAnimator Build(World world, GameObject root, MayaEntry entry)
    {
        var body = world.CreateObject("Body", root.Transform);
        var maya = root.AddComponent<HostageAnimator>();
        maya.Build(world, body.Transform, SoldierLook.Maya, Shared);
        root.AddComponent<BlobShadow>().Target = body.Transform;

        var solid = world.CreateObject("Hostage solid", root.Transform);
        solid.Layer = KitLayers.Obstacle;
        solid.Transform.LocalPosition = new Vector3(0f, 0.7f, 0.02f);
        solid.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.4f, 0.8f);

        var chair = world.CreateObject("Chair", root.Transform);
        Paint(chair, Chair(maya.SeatHeight), Shared);
        var rope = world.CreateObject("Rope", root.Transform);
        rope.Transform.LocalPosition = new Vector3(0.45f, 0f, -0.2f);
        Paint(rope, Coil(), Shared);
        if (entry.Lamp > 0f) Lamp(world, root, entry.Lamp, MathF.Max(1f, (entry.Ceiling ?? entry.Lamp + 1f) - entry.Lamp));
        return maya;
    }

    private static MeshRenderer Paint(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    // A plain wooden chair under her hips, its back behind her, the rope wound round the back rail.
    private static Mesh Chair(float seat)
    {
        var box = MeshBuilder.Box(1, 1, 1);
        var wood = Archetypes.Wood;
        var dark = new Color(wood.R * 0.7f, wood.G * 0.7f, wood.B * 0.7f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            MeshBuilder.Part(box, new Vector3(0, seat - 0.02f, -0.12f), wood, scale: new Vector3(0.46f, 0.04f, 0.44f)),
            MeshBuilder.Part(box, new Vector3(0, seat + 0.28f, -0.32f), wood, new Vector3(-6, 0, 0), new Vector3(0.44f, 0.22f, 0.03f)),
            MeshBuilder.Part(box, new Vector3(0, seat + 0.16f, -0.33f), SoldierMeshes.Rope, scale: new Vector3(0.47f, 0.04f, 0.05f)),
        };
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -0.2f : 0.2f;
            var z = i < 2 ? -0.32f : 0.07f;
            var back = i < 2;
            var h = back ? seat + 0.42f : seat;
            parts.Add(MeshBuilder.Part(box, new Vector3(x, h / 2, z), dark, scale: new Vector3(0.04f, h, 0.04f)));
        }
        return MeshBuilder.Combine(parts, "hostage chair");
    }

    // The rope she was tied with, lying coiled beside the chair.
    private static Mesh Coil()
    {
        var ring = MeshBuilder.Cylinder(0.5f, 1f, 10);
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        for (var i = 0; i < 3; i++)
            parts.Add(MeshBuilder.Part(ring, new Vector3(0, 0.02f + i * 0.03f, 0), i % 2 == 0 ? SoldierMeshes.Rope : new Color(0.7f, 0.6f, 0.4f),
                scale: new Vector3(0.3f - i * 0.04f, 0.03f, 0.3f - i * 0.04f)));
        return MeshBuilder.Combine(parts, "rope coil");
    }

    // A bare bulb under a tin shade on a cable, a point light in it, and the warm pool it throws on the floor.
    private static void Lamp(World world, GameObject root, float height, float cable)
    {
        var lamp = world.CreateObject("Lamp", root.Transform);
        lamp.Transform.LocalPosition = new Vector3(0f, height, 0.25f);
        var tin = new Color(0.30f, 0.32f, 0.30f);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            MeshBuilder.Part(MeshBuilder.Cylinder(0.018f, 1f, 4), new Vector3(0, cable / 2, 0), new Color(0.08f, 0.08f, 0.08f), scale: new Vector3(1, cable, 1)),
            MeshBuilder.Part(MeshBuilder.Cone(0.22f, 0.16f, 10), new Vector3(0, 0.06f, 0), tin),
        };
        Paint(lamp, MeshBuilder.Combine(parts, "lamp shade"), Shared).CastShadows = false;
        var bulb = world.CreateObject("Bulb", lamp.Transform);
        bulb.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
        bulb.Transform.LocalScale = new Vector3(0.09f, 0.11f, 0.09f);
        Paint(bulb, MeshBuilder.Sphere(0.5f, 8, 5), Glow).CastShadows = false;
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = LampColor;
        light.Intensity = 2.2f;
        light.Range = 7f;
        lamp.AddComponent<HostageLamp>().Lamp = light;

        var pool = world.CreateObject("Lamp pool", root.Transform);
        pool.Transform.LocalPosition = new Vector3(0f, 0.06f, 0.2f);
        pool.Transform.LocalScale = new Vector3(4.2f, 1f, 4.2f);
        var r = Paint(pool, BlobShadow.SoftDisc(0.5f, 20, LampColor, 0.32f, 0.2f), Pool);
        r.CastShadows = false;
        r.ReceiveShadows = false;
    }
}
