using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

// The wadi: eroded banks either side of a dry riverbed, rock outcrops to fight from, and the concrete culvert
// the road once crossed it by.
public static partial class Archetypes
{
    private static readonly Color Earth = new(0.62f, 0.47f, 0.32f);
    private static readonly Color EarthDark = new(0.48f, 0.36f, 0.25f);
    private static readonly Color Concrete = new(0.62f, 0.61f, 0.57f);

    private static IEnumerable<Archetype> Wadi() =>
    [
        new("wadi-bank", new Vector3(20f, 4f, 6f), WadiBank),
        new("outcrop", new Vector3(5f, 3f, 4f), Outcrop),
        new("culvert", new Vector3(6f, 3f, 10f), Culvert),
    ];

    // A bank sloping down towards the riverbed (−z, the front) with a flat top behind, scoured in two shades;
    // it blocks from its foot as two boxes, low and full depth, then high and set back.
    private static void WadiBank(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var earth = c.Paint(Earth);
        k.Solid(new Vector3(0, size.Y * 0.2f, 0), new Vector3(size.X, size.Y * 0.4f, size.Z));
        k.Solid(new Vector3(0, size.Y * 0.7f, size.Z * 0.2f), new Vector3(size.X, size.Y * 0.6f, size.Z * 0.6f));
        k.Slope(Surface.Plaster, new Vector3(0, size.Y / 2, 0), size, size.Z * 0.35f, earth);
        k.Slope(Surface.Plaster, new Vector3(0, size.Y * 0.2f, -size.Z * 0.12f), new Vector3(size.X * 0.98f, size.Y * 0.4f, size.Z * 0.78f), size.Z * 0.5f,
            new Color(earth.R * 0.88f, earth.G * 0.86f, earth.B * 0.84f));
        var rng = new Random(unchecked((int)(size.X * 31 + size.Z * 17 + root.Transform.Position.Z * 7)));
        // Boulders along the foot and lip, where the water left them.
        var boulders = (int)MathF.Max(2, size.X / 4);
        for (var i = 0; i < boulders; i++)
        {
            var x = -size.X / 2 + (i + 0.5f) * size.X / boulders + (float)(rng.NextDouble() - 0.5) * 2f;
            var s = 0.8f + (float)rng.NextDouble() * 1.2f;
            // Half sunk into the foot, so none stands out where the bank does not block.
            k.Blob(Surface.Stone, new Vector3(x, s * 0.3f, -size.Z / 2 + s * 0.45f), new Vector3(s * 1.3f, s * 0.8f, s), Stone);
            k.Blob(Surface.Stone, new Vector3(x + 1.3f, size.Y + 0.1f, size.Z * 0.3f), new Vector3(s, s * 0.6f, s * 0.9f), EarthDark);
        }
        k.Done();
    }

    // A heap of three or four rocks, blocking as one box a little smaller than the heap.
    private static void Outcrop(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var stone = c.Paint(new Color(0.58f, 0.5f, 0.42f));
        k.Solid(new Vector3(0, size.Y * 0.45f, 0), new Vector3(size.X * 0.8f, size.Y * 0.9f, size.Z * 0.8f));
        k.Blob(Surface.Stone, new Vector3(0, size.Y * 0.45f, 0), new Vector3(size.X * 0.75f, size.Y, size.Z * 0.8f), stone, new Vector3(0, 20, 0));
        k.Blob(Surface.Stone, new Vector3(size.X * 0.3f, size.Y * 0.25f, size.Z * 0.15f), new Vector3(size.X * 0.45f, size.Y * 0.6f, size.Z * 0.55f), EarthDark, new Vector3(0, -30, 8));
        k.Blob(Surface.Stone, new Vector3(-size.X * 0.32f, size.Y * 0.2f, -size.Z * 0.2f), new Vector3(size.X * 0.4f, size.Y * 0.45f, size.Z * 0.45f), Stone, new Vector3(5, 50, 0));
        k.Cone(Surface.Stone, new Vector3(-size.X * 0.1f, size.Y * 0.75f, size.Z * 0.1f), size.X * 0.35f, size.Y * 0.6f, stone, new Vector3(6, 0, -4));
        k.Done();
    }

    // A box culvert running along z: two walls and a slab roof over a passage a character walks through, with
    // headwalls and wing walls at each mouth. The level lays its dark zone inside.
    private static void Culvert(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var concrete = c.Paint(Concrete);
        const float wall = 0.5f, slab = 0.45f;
        var inner = size.Y - slab;
        k.Solid(new Vector3(-size.X / 2 + wall / 2, inner / 2, 0), new Vector3(wall, inner, size.Z), concrete, Surface.Stone);
        k.Solid(new Vector3(size.X / 2 - wall / 2, inner / 2, 0), new Vector3(wall, inner, size.Z), concrete, Surface.Stone);
        k.Solid(new Vector3(0, size.Y - slab / 2, 0), new Vector3(size.X, slab, size.Z), concrete, Surface.Stone);
        for (var end = -1; end <= 1; end += 2)
        {
            var z = end * (size.Z / 2 + 0.15f);
            k.Box(Surface.Stone, new Vector3(0, size.Y + 0.35f, z), new Vector3(size.X + 1.6f, 0.7f, 0.3f), new Color(concrete.R * 0.92f, concrete.G * 0.92f, concrete.B * 0.9f));
            for (var side = -1; side <= 1; side += 2)
                k.Solid(new Vector3(side * (size.X / 2 + 0.6f), size.Y * 0.4f, end * (size.Z / 2 + 0.9f)), new Vector3(0.4f, size.Y * 0.8f, 1.8f), concrete, Surface.Stone, yaw: side * end * 20f);
        }
        // The inside is darker: silt on the floor, damp on the walls.
        k.Box(Surface.None, new Vector3(0, 0.03f, 0), new Vector3(size.X - 2 * wall, 0.06f, size.Z), new Color(0.22f, 0.19f, 0.15f));
        k.Box(Surface.None, new Vector3(0, inner - 0.02f, 0), new Vector3(size.X - 2 * wall, 0.04f, size.Z - 0.2f), new Color(0.16f, 0.15f, 0.14f));
        k.Done();
    }
}
