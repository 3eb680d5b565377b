using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

// The pumping station: storage tanks, pipe runs on their trestles, and the vent stack seen from the checkpoint.
public static partial class Archetypes
{
    private static readonly Color TankPaint = new(0.78f, 0.76f, 0.7f);
    private static readonly Color PipePaint = new(0.55f, 0.42f, 0.22f);

    private static IEnumerable<Archetype> Station() =>
    [
        new("storage-tank", new Vector3(8f, 7f, 8f), StorageTank),
        new("pipe-run", new Vector3(16f, 1.6f, 1.2f), PipeRun),
        new("vent-stack", new Vector3(1.4f, 22f, 1.4f), VentStack),
    ];

    // A round tank with a shallow cone roof, dark bands, a ladder and a bund wall around its foot.
    private static void StorageTank(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var paint = c.Paint(TankPaint);
        k.Solid(new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 0.82f, size.Y, size.Z * 0.82f));
        k.Cylinder(Surface.Metal, new Vector3(0, size.Y / 2, 0), size.X, size.Y, paint, smooth: true);
        k.Cone(Surface.Metal, new Vector3(0, size.Y + size.X * 0.08f, 0), size.X * 1.02f, size.X * 0.16f, paint);
        for (var i = 1; i <= 2; i++)
            k.Cylinder(Surface.Metal, new Vector3(0, size.Y * i / 3f, 0), size.X * 1.01f, 0.18f, Rust, smooth: true);
        k.Box(Surface.Metal, new Vector3(0, size.Y / 2 + 0.3f, -size.Z / 2 - 0.15f), new Vector3(0.5f, size.Y + 0.6f, 0.08f), Steel);
        k.Box(Surface.None, new Vector3(0, size.Y * 0.55f, -size.Z / 2 - 0.04f), new Vector3(size.X * 0.35f, size.Y * 0.16f, 0.02f), new Color(0.7f, 0.2f, 0.14f));
        k.Done();
    }

    // Two pipes along x at hip and chest height on H-frames every four metres; a long low barrier to fight over.
    private static void PipeRun(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var paint = c.Paint(PipePaint);
        k.Solid(new Vector3(0, size.Y / 2, 0), size, layer: Karvesh.Game.Kit.KitLayers.Cover);
        k.Cover(new Vector3(0, 0, -size.Z / 2), 0f, size.X, tall: false);
        k.Cover(new Vector3(0, 0, size.Z / 2), 180f, size.X, tall: false);
        var d = size.Z * 0.42f;
        k.Cylinder(Surface.Metal, new Vector3(0, size.Y - d / 2, -size.Z * 0.22f), d, size.X, paint, new Vector3(0, 0, 90), smooth: true);
        k.Cylinder(Surface.Metal, new Vector3(0, size.Y * 0.45f, size.Z * 0.22f), d * 0.8f, size.X, new Color(paint.R * 0.8f, paint.G * 0.8f, paint.B * 0.8f), new Vector3(0, 0, 90), smooth: true);
        for (var x = -size.X / 2 + 0.5f; x <= size.X / 2 - 0.4f; x += 4f)
        {
            k.Box(Surface.Metal, new Vector3(x, size.Y / 2, -size.Z / 2 + 0.08f), new Vector3(0.14f, size.Y, 0.14f), Steel);
            k.Box(Surface.Metal, new Vector3(x, size.Y / 2, size.Z / 2 - 0.08f), new Vector3(0.14f, size.Y, 0.14f), Steel);
            k.Box(Surface.Metal, new Vector3(x, size.Y * 0.3f, 0), new Vector3(0.14f, 0.14f, size.Z), Steel);
            k.Cylinder(Surface.Metal, new Vector3(x + 2f, size.Y - d / 2, -size.Z * 0.22f), d * 1.25f, 0.12f, Rust, new Vector3(0, 0, 90));
        }
        k.Done();
    }

    // A tall thin stack on a concrete foot with guy-rope collars and a red top: the station's landmark.
    private static void VentStack(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var paint = c.Paint(new Color(0.7f, 0.68f, 0.64f));
        k.Solid(new Vector3(0, 1f, 0), new Vector3(size.X * 2f, 2f, size.Z * 2f), Concrete, Surface.Stone);
        k.Solid(new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 0.8f, size.Y, size.Z * 0.8f));
        k.Cylinder(Surface.Metal, new Vector3(0, size.Y / 2, 0), size.X, size.Y, paint, smooth: true);
        for (var i = 0; i < 2; i++)
            k.Cylinder(Surface.Metal, new Vector3(0, size.Y - 1.2f - i * 2.4f, 0), size.X * 1.08f, 1.2f, i == 0 ? Signal : RoadPaint, smooth: true);
        for (var i = 1; i <= 3; i++)
            k.Cylinder(Surface.Metal, new Vector3(0, size.Y * i / 4f, 0), size.X * 1.25f, 0.2f, Steel);
        k.Done();
    }
}
