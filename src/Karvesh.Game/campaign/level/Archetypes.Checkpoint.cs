/*
 * Builds the props of the road and its checkpoint, and holds the colours they share with the
 * airfield and the fort. Checkpoint() pairs each name with a default size and a builder, which
 * fills a PropKit on the entry's root and closes it with Done. What blocks is often simpler than
 * what is seen: the hut and the wire are one box each, while the watchtower blocks with its legs
 * and platform alone. Sizes scale the main shapes, but many trims and thicknesses are fixed
 * numbers.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

// The road and its checkpoint: asphalt with its markings, a raised boom, the guard hut, a watchtower and
// concertina wire strung between.
public static partial class Archetypes
{
    /// <summary>
    /// RoadPaint, Signal and Steel also colour the runway, the control tower and the radio mast, so
    /// a change here repaints those too.
    /// </summary>
    private static readonly Color Asphalt = new(0.3f, 0.29f, 0.28f);
    private static readonly Color RoadPaint = new(0.9f, 0.88f, 0.8f);
    private static readonly Color Signal = new(0.78f, 0.16f, 0.12f);
    private static readonly Color Steel = new(0.42f, 0.43f, 0.42f);

    private static IEnumerable<Archetype> Checkpoint() =>
    [
        new("road", new Vector3(6f, 0.03f, 40f), Road),
        new("boom-barrier", new Vector3(6f, 1.1f, 0.3f), BoomBarrier),
        new("guard-hut", new Vector3(3f, 2.8f, 3f), GuardHut),
        new("watchtower", new Vector3(3f, 7f, 3f), Watchtower),
        new("concertina-wire", new Vector3(10f, 1f, 1f), ConcertinaWire),
    ];

    // Asphalt along z with a dashed centre line and solid edges; flat, so it blocks nothing.
    private static void Road(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        k.Box(Surface.Plaster, new Vector3(0, size.Y / 2, 0), size, c.Paint(Asphalt));
        // Dashes of 2.5 with gaps of 3.5, z being the near end. A road 40 long gets seven, and the
        // last runs from 17.5 to exactly the road's end at 20.
        for (var z = -size.Z / 2 + 1.5f; z < size.Z / 2 - 1f; z += 6f)
            k.Box(Surface.None, new Vector3(0, size.Y + 0.005f, z + 1.25f), new Vector3(0.15f, 0.01f, 2.5f), RoadPaint);
        // The bottom of the paint lies on the asphalt's top at size.Y, so the lines stay visible
        // when a level gives a thicker road.
        for (var side = -1; side <= 1; side += 2)
            k.Box(Surface.None, new Vector3(side * (size.X / 2 - 0.25f), size.Y + 0.005f, 0), new Vector3(0.12f, 0.01f, size.Z - 0.4f), new Color(0.8f, 0.72f, 0.4f));
        k.Done(castShadows: false);
    }

    // A striped arm raised on its post at the −x end, leaving the road open: the post alone blocks.
    private static void BoomBarrier(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        // Set 0.4 beyond the road's edge, so that a barrier as wide as the road keeps its post off
        // the asphalt.
        var post = new Vector3(-size.X / 2 - 0.4f, size.Y / 2, 0);
        k.Solid(post, new Vector3(0.5f, size.Y, 0.5f), Steel, Surface.Metal);
        k.Box(Surface.Metal, post + new Vector3(0, size.Y / 2 + 0.15f, 0), new Vector3(0.7f, 0.3f, 0.6f), Signal);
        // The arm, tilted up 75°, painted in alternating bands.
        const int bands = 8;
        var pivot = new Vector3(post.X, size.Y + 0.15f, 0);
        // This angle and the 75° in each band's rotation must match, or the arm breaks up into
        // separate slanted steps. At the default size the arm is 6 long and its tip ends about 7
        // above the ground.
        var direction = new Vector3(MathF.Cos(75f * MathF.PI / 180f), MathF.Sin(75f * MathF.PI / 180f), 0);
        var band = size.X / bands;
        for (var i = 0; i < bands; i++)
            k.Box(Surface.Metal, pivot + direction * (band * (i + 0.5f)), new Vector3(band, 0.12f, 0.12f), i % 2 == 0 ? Signal : RoadPaint, new Vector3(0, 0, 75f));
        k.Box(Surface.Metal, new Vector3(size.X / 2 + 0.4f, 0.45f, 0), new Vector3(0.25f, 0.9f, 0.25f), Steel);
        k.Done();
    }

    /// <summary>
    /// A closed block: the full size is solid, and the windows and door are panels on its faces, so
    /// nobody can go inside.
    /// </summary>
    private static void GuardHut(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var walls = c.Paint(new Color(0.72f, 0.68f, 0.58f));
        k.Solid(new Vector3(0, size.Y / 2, 0), size, walls, Surface.Plaster);
        k.Box(Surface.Metal, new Vector3(0, size.Y + 0.08f, 0), new Vector3(size.X + 0.8f, 0.16f, size.Z + 0.8f), Steel);
        // A window band on all four sides and a door at the front.
        k.Box(Surface.None, new Vector3(0, size.Y * 0.62f, -size.Z / 2 - 0.02f), new Vector3(size.X * 0.7f, 0.7f, 0.04f), new Color(0.16f, 0.2f, 0.24f));
        k.Box(Surface.None, new Vector3(0, size.Y * 0.62f, size.Z / 2 + 0.02f), new Vector3(size.X * 0.7f, 0.7f, 0.04f), new Color(0.16f, 0.2f, 0.24f));
        k.Box(Surface.None, new Vector3(size.X / 2 + 0.02f, size.Y * 0.62f, 0), new Vector3(0.04f, 0.7f, size.Z * 0.6f), new Color(0.16f, 0.2f, 0.24f));
        // The door is on the −x wall, the one face without a window.
        k.Box(Surface.Wood, new Vector3(-size.X / 2 - 0.02f, 1f, 0), new Vector3(0.04f, 2f, 0.9f), DoorWood);
        k.Box(Surface.Metal, new Vector3(0, 0.2f, -size.Z / 2 - 0.1f), new Vector3(size.X + 0.2f, 0.4f, 0.2f), Signal);
        k.Done();
    }

    // Four legs, a platform at two thirds of the height with a breastwork, and a tin roof.
    private static void Watchtower(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var wood = c.Paint(Wood);
        // Height of the platform's middle: 4.55 for a tower 7 high, which leaves room to walk
        // beneath it between the legs.
        var deck = size.Y * 0.65f;
        var leg = size.X / 2 - 0.15f;
        for (var i = 0; i < 4; i++)
        {
            // The index's lowest bit picks the x side and its upper half the z side, so 0 to 3
            // visit all four corners. The legs run the full height, through the platform and up to
            // the roof.
            var x = i % 2 == 0 ? -leg : leg;
            var z = i < 2 ? -leg : leg;
            k.Solid(new Vector3(x, size.Y / 2, z), new Vector3(0.25f, size.Y, 0.25f), wood, Surface.Wood);
        }
        for (var side = -1; side <= 1; side += 2)
        {
            // Braces lean opposite ways on opposite faces. They are only drawn and do not stop
            // anyone passing between the legs.
            k.Box(Surface.Wood, new Vector3(0, deck * 0.5f, side * leg), new Vector3(size.X * 1.05f, 0.12f, 0.12f), wood, new Vector3(0, 0, 35f * side));
            k.Box(Surface.Wood, new Vector3(side * leg, deck * 0.5f, 0), new Vector3(0.12f, 0.12f, size.Z * 1.05f), wood, new Vector3(35f * side, 0, 0));
        }
        k.Solid(new Vector3(0, deck, 0), new Vector3(size.X + 0.4f, 0.2f, size.Z + 0.4f), wood, Surface.Wood);
        // The offset 0.55 is half the platform's thickness (0.1) plus half the breastwork's height
        // (0.45), so the sandbags stand on the boards. They are drawn only and do not block.
        k.Box(Surface.Fabric, new Vector3(0, deck + 0.55f, -size.Z / 2 - 0.15f), new Vector3(size.X + 0.4f, 0.9f, 0.15f), Sandbag);
        k.Box(Surface.Fabric, new Vector3(0, deck + 0.55f, size.Z / 2 + 0.15f), new Vector3(size.X + 0.4f, 0.9f, 0.15f), Sandbag);
        k.Box(Surface.Fabric, new Vector3(-size.X / 2 - 0.15f, deck + 0.55f, 0), new Vector3(0.15f, 0.9f, size.Z + 0.4f), Sandbag);
        k.Box(Surface.Fabric, new Vector3(size.X / 2 + 0.15f, deck + 0.55f, 0), new Vector3(0.15f, 0.9f, size.Z + 0.4f), Sandbag);
        k.Box(Surface.Metal, new Vector3(0, size.Y + 0.1f, 0), new Vector3(size.X + 1f, 0.12f, size.Z + 1f), Rust, new Vector3(6, 0, 0));
        k.Done();
    }

    // Coils of wire along x on crossed stakes, blocking as one box: nobody walks through it.
    private static void ConcertinaWire(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var wire = c.Paint(new Color(0.5f, 0.5f, 0.48f));
        k.Solid(new Vector3(0, size.Y / 2, 0), size);
        // The smaller of height and depth sets the radius, so the coils stay inside the blocking
        // box.
        var radius = MathF.Min(size.Y, size.Z) / 2;
        // Sparse coils: a long run of wire is many boxes, and the software renderer pays for every vertex.
        var coils = Math.Max(2, (int)(size.X / 0.9f));
        const int spokes = 5;
        for (var i = 0; i < coils; i++)
        {
            // Coils sit in the middle of equal shares of the length: 11 for a run of 10, the first
            // at about −4.55.
            var x = -size.X / 2 + (i + 0.5f) * size.X / coils;
            for (var j = 0; j < spokes; j++)
            {
                // Each coil is turned 0.4 radians further than the last, so the bars of neighbours
                // do not line up in rows.
                var a = j * MathF.Tau / spokes + i * 0.4f;
                var p = new Vector3(x, radius + MathF.Sin(a) * radius, MathF.Cos(a) * radius);
                // The pitch lays each bar along the circle's tangent: at a = 0 it is on the +z
                // side and upright (90°), and a quarter turn later it is on top and level (0°).
                k.Box(Surface.Metal, p, new Vector3(0.03f, 0.03f, radius * 0.95f), wire, new Vector3(-a * 180f / MathF.PI + 90f, 25f, 0));
            }
        }
        // The 0.01 keeps a stake that should land exactly on the far end from being lost to
        // rounding. A run of 10 has crossed pairs at −5, −2, 1 and 4.
        for (var x = -size.X / 2; x <= size.X / 2 + 0.01f; x += 3f)
        {
            k.Box(Surface.Wood, new Vector3(x, size.Y * 0.5f, 0), new Vector3(0.07f, size.Y * 1.2f, 0.07f), Wood, new Vector3(30, 0, 0));
            k.Box(Surface.Wood, new Vector3(x, size.Y * 0.5f, 0), new Vector3(0.07f, size.Y * 1.2f, 0.07f), Wood, new Vector3(-30, 0, 0));
        }
        k.Done(castShadows: false);
    }
}
