using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit;

/// <summary>
/// The vehicles' low-poly looks, built from boxes and cylinders with their colours in the vertices: the jeep's
/// body (tub, bonnet, windscreen frame, seats, roll bar, spare wheel), a wheel, a steering wheel, and the enemy
/// truck (cab and canvas-covered bed). Each is made once and shared.
/// </summary>
public static class VehicleMeshes
{
    public static readonly Color Olive = new(0.33f, 0.36f, 0.22f);
    public static readonly Color OliveLight = new(0.42f, 0.45f, 0.28f);
    public static readonly Color Tyre = new(0.09f, 0.09f, 0.08f);
    public static readonly Color Steel = new(0.35f, 0.35f, 0.33f);
    public static readonly Color Seat = new(0.30f, 0.22f, 0.14f);
    public static readonly Color Glass = new(0.55f, 0.66f, 0.72f);
    public static readonly Color Sand = new(0.62f, 0.52f, 0.36f);
    public static readonly Color Canvas = new(0.50f, 0.44f, 0.30f);

    private static readonly Lazy<Mesh> jeepBody = new(BuildJeepBody);
    private static readonly Lazy<Mesh> wheel = new(() => BuildWheel(0.42f, 0.3f));
    private static readonly Lazy<Mesh> truckWheel = new(() => BuildWheel(0.5f, 0.36f));
    private static readonly Lazy<Mesh> steering = new(() => MeshBuilder.Combine([
        MeshBuilder.Part(MeshBuilder.Cylinder(0.19f, 0.04f, 12), Vector3.Zero, Tyre),
        MeshBuilder.Part(MeshBuilder.Box(0.36f, 0.03f, 0.04f), new Vector3(0f, 0.02f, 0f), Steel),
    ], "steering wheel"));
    private static readonly Lazy<Mesh> truckBody = new(BuildTruckBody);

    public static Mesh JeepBody => jeepBody.Value;

    /// <summary>A wheel with its axle along x, centred on its hub.</summary>
    public static Mesh Wheel => wheel.Value;

    public static Mesh TruckWheel => truckWheel.Value;

    public static Mesh SteeringWheel => steering.Value;

    public static Mesh TruckBody => truckBody.Value;

    private static Mesh BuildWheel(float radius, float width)
    {
        var side = new Vector3(0f, 0f, 90f);
        return MeshBuilder.Combine([
            MeshBuilder.Part(MeshBuilder.Cylinder(radius, width, 14), Vector3.Zero, Tyre, side),
            MeshBuilder.Part(MeshBuilder.Cylinder(radius * 0.5f, width + 0.02f, 10), Vector3.Zero, Steel, side),
            // A tread block, so the turning shows.
            MeshBuilder.Part(MeshBuilder.Box(width + 0.01f, 0.08f, 0.14f), new Vector3(0f, radius - 0.03f, 0f), Steel),
        ], "wheel");
    }

    // Along +z, standing on y = 0, about 4 m long and 1.9 m wide.
    private static Mesh BuildJeepBody()
    {
        var box = MeshBuilder.Box(1f, 1f, 1f);
        var post = MeshBuilder.Cylinder(0.05f, 1f, 8);
        (Mesh, Matrix4x4, Color) Box(Vector3 at, Vector3 size, Color color) => MeshBuilder.Part(box, at, color, null, size);
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            Box(new Vector3(0f, 0.78f, -0.1f), new Vector3(1.8f, 0.6f, 3.5f), Olive),
            Box(new Vector3(0f, 1.14f, 1.12f), new Vector3(1.7f, 0.2f, 1.25f), OliveLight),
            Box(new Vector3(0f, 0.86f, 1.72f), new Vector3(1.5f, 0.5f, 0.1f), Tyre),
            Box(new Vector3(0f, 0.55f, 1.85f), new Vector3(1.9f, 0.12f, 0.14f), Steel),
            Box(new Vector3(0f, 0.55f, -1.9f), new Vector3(1.9f, 0.12f, 0.14f), Steel),
            // Windscreen: frame and a pane.
            Box(new Vector3(0f, 1.52f, 0.48f), new Vector3(1.5f, 0.52f, 0.03f), Glass),
            Box(new Vector3(-0.8f, 1.52f, 0.48f), new Vector3(0.07f, 0.62f, 0.07f), Olive),
            Box(new Vector3(0.8f, 1.52f, 0.48f), new Vector3(0.07f, 0.62f, 0.07f), Olive),
            Box(new Vector3(0f, 1.82f, 0.48f), new Vector3(1.67f, 0.07f, 0.07f), Olive),
            // Seats: two in front, a bench behind.
            Box(new Vector3(-0.45f, 1.12f, -0.25f), new Vector3(0.55f, 0.14f, 0.5f), Seat),
            Box(new Vector3(0.45f, 1.12f, -0.25f), new Vector3(0.55f, 0.14f, 0.5f), Seat),
            Box(new Vector3(-0.45f, 1.42f, -0.52f), new Vector3(0.55f, 0.5f, 0.12f), Seat),
            Box(new Vector3(0.45f, 1.42f, -0.52f), new Vector3(0.55f, 0.5f, 0.12f), Seat),
            Box(new Vector3(0f, 1.12f, -1.25f), new Vector3(1.45f, 0.14f, 0.5f), Seat),
            // Mudguards over the wheels.
            Box(new Vector3(-0.92f, 1.0f, 1.3f), new Vector3(0.36f, 0.1f, 1.0f), OliveLight),
            Box(new Vector3(0.92f, 1.0f, 1.3f), new Vector3(0.36f, 0.1f, 1.0f), OliveLight),
            Box(new Vector3(-0.92f, 1.0f, -1.3f), new Vector3(0.36f, 0.1f, 1.0f), OliveLight),
            Box(new Vector3(0.92f, 1.0f, -1.3f), new Vector3(0.36f, 0.1f, 1.0f), OliveLight),
            // Roll bar: two posts and the bar across.
            MeshBuilder.Part(post, new Vector3(-0.82f, 1.5f, -0.85f), Steel, null, new Vector3(1f, 0.95f, 1f)),
            MeshBuilder.Part(post, new Vector3(0.82f, 1.5f, -0.85f), Steel, null, new Vector3(1f, 0.95f, 1f)),
            MeshBuilder.Part(post, new Vector3(0f, 1.97f, -0.85f), Steel, new Vector3(0f, 0f, 90f), new Vector3(1f, 1.69f, 1f)),
            // Spare wheel on the tail, headlamps on the nose.
            MeshBuilder.Part(MeshBuilder.Cylinder(0.38f, 0.24f, 14), new Vector3(0f, 1.05f, -2.0f), Tyre, new Vector3(90f, 0f, 0f)),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.11f, 0.08f, 10), new Vector3(-0.58f, 1.0f, 1.78f), new Color(0.95f, 0.9f, 0.7f), new Vector3(90f, 0f, 0f)),
            MeshBuilder.Part(MeshBuilder.Cylinder(0.11f, 0.08f, 10), new Vector3(0.58f, 1.0f, 1.78f), new Color(0.95f, 0.9f, 0.7f), new Vector3(90f, 0f, 0f)),
        };
        return MeshBuilder.Combine(parts, "jeep");
    }

    // Along +z, standing on y = 0, about 6.4 m long and 2.4 m wide.
    private static Mesh BuildTruckBody()
    {
        var box = MeshBuilder.Box(1f, 1f, 1f);
        (Mesh, Matrix4x4, Color) Box(Vector3 at, Vector3 size, Color color) => MeshBuilder.Part(box, at, color, null, size);
        return MeshBuilder.Combine([
            Box(new Vector3(0f, 0.8f, 0f), new Vector3(2.2f, 0.3f, 6.2f), Steel),
            Box(new Vector3(0f, 1.75f, 2.25f), new Vector3(2.3f, 1.6f, 1.7f), Sand),
            Box(new Vector3(0f, 2.0f, 3.11f), new Vector3(2.0f, 0.6f, 0.04f), Glass),
            Box(new Vector3(0f, 1.2f, 3.15f), new Vector3(2.1f, 0.5f, 0.1f), Tyre),
            Box(new Vector3(0f, 1.45f, -0.8f), new Vector3(2.4f, 1.0f, 4.2f), Sand),
            Box(new Vector3(0f, 2.6f, -0.8f), new Vector3(2.45f, 1.3f, 4.25f), Canvas),
        ], "truck");
    }
}
