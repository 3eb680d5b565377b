/*
 * Builds the radio fort: straight wall sections, square towers and the lattice mast. Fort() lists
 * each with its default size and builder, and the builders share two helpers: Merlons sets a row
 * of blocks along a top edge, and Strut turns a box into a bar between two points. Walls and
 * towers block as plain boxes, with plinths, merlons and slits drawn on top. The mast also adds a
 * glowing beacon as an object of its own, after its PropKit is done.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

// The radio fort: thick crenellated walls, square towers at the corners, and the lattice mast the whole road
// can see.
public static partial class Archetypes
{
    private static readonly Color FortStone = new(0.66f, 0.58f, 0.48f);

    private static IEnumerable<Archetype> Fort() =>
    [
        new("fort-wall", new Vector3(20f, 6f, 2.4f), FortWall),
        new("fort-tower", new Vector3(6f, 10f, 6f), FortTower),
        new("radio-mast", new Vector3(2.4f, 32f, 2.4f), RadioMast),
    ];

    // A wall along x with a sloping plinth and merlons along the top.
    private static void FortWall(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var stone = c.Paint(FortStone);
        k.Solid(new Vector3(0, size.Y / 2, 0), size, stone, Surface.Stone);
        // The plinth stands out 0.3 in front and behind but is only drawn, so the blocking face
        // remains the wall's own.
        k.Box(Surface.Stone, new Vector3(0, 0.6f, 0), new Vector3(size.X + 0.1f, 1.2f, size.Z + 0.6f), new Color(stone.R * 0.85f, stone.G * 0.84f, stone.B * 0.82f));
        // Set in by half a merlon's thickness, so the outer faces are flush with the wall.
        Merlons(k, new Vector3(0, size.Y, -size.Z / 2 + 0.3f), size.X, stone);
        Merlons(k, new Vector3(0, size.Y, size.Z / 2 - 0.3f), size.X, stone);
        k.Done();
    }

    private static void FortTower(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var stone = c.Paint(new Color(0.6f, 0.53f, 0.44f));
        k.Solid(new Vector3(0, size.Y / 2, 0), size, stone, Surface.Stone);
        k.Box(Surface.Stone, new Vector3(0, 1.2f, 0), new Vector3(size.X + 0.8f, 2.4f, size.Z + 0.8f), new Color(stone.R * 0.86f, stone.G * 0.85f, stone.B * 0.83f));
        // A cap 0.4 thick and 0.3 wider on each side. The merlons below start from its top and use
        // its length, so change them together.
        k.Box(Surface.Stone, new Vector3(0, size.Y + 0.2f, 0), new Vector3(size.X + 0.6f, 0.4f, size.Z + 0.6f), stone);
        for (var side = -1; side <= 1; side += 2)
        {
            Merlons(k, new Vector3(0, size.Y + 0.4f, side * (size.Z / 2 + 0.05f)), size.X + 0.6f, stone);
            Merlons(k, new Vector3(side * (size.X / 2 + 0.05f), size.Y + 0.4f, 0), size.Z + 0.6f, stone, alongZ: true);
            // Arrow slits on every face, two storeys of them.
            for (var f = 0; f < 2; f++)
            {
                // Slits at 45% and 75% of the height: 4.5 and 7.5 on a tower 10 high.
                var y = size.Y * (0.45f + 0.3f * f);
                k.Box(Surface.None, new Vector3(0, y, side * (size.Z / 2 + 0.02f)), new Vector3(0.3f, 1.1f, 0.04f), Shadowed);
                k.Box(Surface.None, new Vector3(side * (size.X / 2 + 0.02f), y, 0), new Vector3(0.04f, 1.1f, 0.3f), Shadowed);
            }
        }
        k.Done();
    }

    /// <summary>
    /// Spaces merlons evenly along x, or along z when alongZ is set. The centre is the middle of
    /// the edge they stand on, and half their height of 1 is added here.
    /// </summary>
    private static void Merlons(PropKit k, Vector3 centre, float length, Color stone, bool alongZ = false)
    {
        // Rounding down makes the spacing at least 1.6 once two or more fit; shorter edges still
        // get two. A wall of 20 has 12, about 1.67 apart, each filling 55% of its step.
        var count = Math.Max(2, (int)(length / 1.6f));
        var step = length / count;
        for (var i = 0; i < count; i++)
        {
            var offset = -length / 2 + (i + 0.5f) * step;
            var at = centre + (alongZ ? new Vector3(0, 0.5f, offset) : new Vector3(offset, 0.5f, 0));
            k.Box(Surface.Stone, at, alongZ ? new Vector3(0.6f, 1f, step * 0.55f) : new Vector3(step * 0.55f, 1f, 0.6f), stone);
        }
    }

    // A three-legged lattice mast in red and white bands, narrowing to the top, with dishes and a beacon.
    private static void RadioMast(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        k.Solid(new Vector3(0, 0.4f, 0), new Vector3(size.X + 1.6f, 0.8f, size.Z + 1.6f), Concrete, Surface.Stone);
        // One narrow column blocks for the whole lattice, as struts are only drawn. It has no
        // colour of its own.
        k.Solid(new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 0.6f, size.Y, size.Z * 0.6f));
        const int bays = 14;
        var bay = size.Y / bays;
        // A point on one of three legs, 120° apart, at height y. The distance from the axis
        // shrinks evenly, from 1.2 at the ground to 0.54 at the top with the default size.
        Vector3 Leg(int leg, float y)
        {
            var r = size.X / 2 * (1f - 0.55f * y / size.Y);
            var a = leg * MathF.Tau / 3f;
            return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
        for (var b = 0; b < bays; b++)
        {
            // Integer division keeps a colour for two bays: 0 and 1 are red, 2 and 3 white, 4 and
            // 5 red again.
            var paint = b / 2 % 2 == 0 ? Signal : RoadPaint;
            // The lattice starts on top of the 0.8 base. That shift would carry the last bay past
            // the mast's height, so its top is cut off at size.Y.
            var y0 = b * bay + 0.8f;
            var y1 = MathF.Min(size.Y, y0 + bay);
            for (var leg = 0; leg < 3; leg++)
            {
                // Each side of a bay has a leg piece, a diagonal to the next leg and a bar across
                // the top; the % 3 joins the last leg back to the first.
                Strut(k, Leg(leg, y0), Leg(leg, y1), 0.14f, paint);
                Strut(k, Leg(leg, y0), Leg((leg + 1) % 3, y1), 0.06f, Steel);
                Strut(k, Leg(leg, y1), Leg((leg + 1) % 3, y1), 0.06f, Steel);
            }
        }
        k.Cylinder(Surface.Metal, new Vector3(0.9f, size.Y * 0.7f, 0), 1.3f, 0.3f, RoadPaint, new Vector3(0, 0, 80), smooth: true);
        k.Cylinder(Surface.Metal, new Vector3(-0.7f, size.Y * 0.55f, 0.6f), 1f, 0.3f, RoadPaint, new Vector3(80, 0, 0), smooth: true);
        k.Box(Surface.Metal, new Vector3(0, size.Y + 1.5f, 0), new Vector3(0.08f, 3f, 0.08f), Steel);
        k.Done();
        // The beacon needs its own material because it glows, while the shared one is plain white
        // for vertex colours. As a child of the root, it moves and turns with the mast.
        var beacon = c.World.CreateObject("Beacon", root.Transform);
        beacon.Transform.LocalPosition = new Vector3(0, size.Y + 3.1f, 0);
        var r = beacon.AddComponent<Karvesh.Engine.Rendering.MeshRenderer>();
        r.Mesh = Karvesh.Engine.Rendering.MeshBuilder.Sphere(0.3f, 8, 5, "beacon");
        r.Material = new Karvesh.Engine.Rendering.Material { Color = new Color(1f, 0.2f, 0.12f), Emission = new Color(1f, 0.15f, 0.08f) };
        r.CastShadows = false;
    }

    // A bar from a to b.
    private static void Strut(PropKit k, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        var length = d.Length();
        // Points that nearly meet have no usable direction, and dividing by a length of zero would
        // give NaN.
        if (length < 1e-3f) return;
        var dir = d / length;
        // Turn a box standing along y onto the direction: pitch from the vertical, then yaw round it.
        var pitch = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
        // For a bar along +x both angles are 90°: the pitch tips it from y to z and the yaw swings
        // it round to x. A vertical bar has pitch 0 and yaw 0.
        var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        k.Box(Surface.Metal, (a + b) / 2, new Vector3(thickness, length, thickness), color, new Vector3(pitch, yaw, 0));
    }
}
