/*
 * Builds the airfield's props from simple shapes, all placed relative to the entry's root object.
 * Airfield() lists rows of name, default size and build method; a builder is handed the context,
 * the root and the size to use, wraps the first two in a PropKit, adds its parts and ends with
 * Done. Height 0 is the ground, x and z are centred on the root, and the front faces −z. Parts
 * added with Solid block movement, while Box, Cylinder, Cone and Blob are for looks. Steel, Signal
 * and RoadPaint are shared with the class's other props.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Campaign.Level;

// The airfield: arched hangars open to the apron, the control tower, runway paint, a parked transport and the
// bowsers that fuel it.
public static partial class Archetypes
{
    /// <summary>
    /// Fallbacks only: c.Paint prefers the entry's own colour when the level gives one.
    /// </summary>
    private static readonly Color HangarSteel = new(0.55f, 0.57f, 0.55f);
    private static readonly Color AircraftGrey = new(0.5f, 0.53f, 0.5f);

    /// <summary>
    /// The vectors are defaults. Build receives its size separately, so a builder must measure from
    /// its size argument and not count on these numbers.
    /// </summary>
    private static IEnumerable<Archetype> Airfield() =>
    [
        new("hangar", new Vector3(24f, 10f, 22f), Hangar),
        new("control-tower", new Vector3(5f, 14f, 5f), ControlTower),
        new("runway-marking", new Vector3(24f, 0.02f, 60f), RunwayMarking),
        new("aircraft", new Vector3(22f, 5f, 20f), Aircraft),
        new("fuel-bowser", new Vector3(2.5f, 2.8f, 7f), FuelBowser),
    ];

    // An arched roof of slabs over side and back walls; the front (−z) stands open with its doors pushed aside.
    // The walls block; the arch is too high to matter to anyone on the floor.
    private static void Hangar(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var steel = c.Paint(HangarSteel);
        // The walls take 45% of the height and the arch the rest: at a height of 10 the eaves are
        // at 4.5 and the arch rises 5.5 above them.
        var eaves = size.Y * 0.45f;
        const float wall = 0.4f;
        k.Solid(new Vector3(-size.X / 2 + wall / 2, eaves / 2, 0), new Vector3(wall, eaves, size.Z), steel, Surface.Metal);
        k.Solid(new Vector3(size.X / 2 - wall / 2, eaves / 2, 0), new Vector3(wall, eaves, size.Z), steel, Surface.Metal);
        k.Solid(new Vector3(0, eaves / 2, size.Z / 2 - wall / 2), new Vector3(size.X, eaves, wall), steel, Surface.Metal);
        // The arch: a half ellipse from eave to eave in slabs running the hangar's length.
        const int slabs = 10;
        var rx = size.X / 2;
        var ry = size.Y - eaves;
        for (var i = 0; i < slabs; i++)
        {
            // Angles run from the +x eave (0) over the top to the −x eave (π). With the default
            // size, slab 0 goes from (12, 4.5) to about (11.41, 6.2), so it is about 1.8 long and
            // tilted 109°.
            var a0 = MathF.PI * i / slabs;
            var a1 = MathF.PI * (i + 1) / slabs;
            var p0 = new Vector2(MathF.Cos(a0) * rx, eaves + MathF.Sin(a0) * ry);
            var p1 = new Vector2(MathF.Cos(a1) * rx, eaves + MathF.Sin(a1) * ry);
            var mid = (p0 + p1) / 2;
            var along = p1 - p0;
            var tilt = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
            var shade = i % 2 == 0 ? steel : new Color(steel.R * 0.92f, steel.G * 0.92f, steel.B * 0.92f);
            // The extra 0.05 of length makes neighbouring slabs overlap, which hides the seams
            // where their angles change.
            k.Box(Surface.Metal, new Vector3(mid.X, mid.Y, 0), new Vector3(along.Length() + 0.05f, 0.25f, size.Z), shade, new Vector3(0, 0, tilt));
        }
        // The back's upper gable, filled in, and a lintel over the open front.
        for (var i = 0; i < 5; i++)
        {
            // Strip height follows the same ellipse, taken at the strip's middle, so the stepped
            // gable stays close under the arch. With a rise of 5.5 the innermost strip is about
            // 5.47 high and the outermost about 2.4; each is mirrored to both sides.
            var h = ry * MathF.Sqrt(1f - MathF.Pow((i + 0.5f) / 5f, 2f));
            for (var side = -1; side <= 1; side += 2)
                k.Box(Surface.Metal, new Vector3(side * (i + 0.5f) * rx / 5f, eaves + h / 2, size.Z / 2 - wall / 2), new Vector3(rx / 5f + 0.02f, h, wall), steel);
        }
        k.Box(Surface.Metal, new Vector3(0, eaves + 0.3f, -size.Z / 2), new Vector3(size.X, 0.6f, 0.5f), Rust);
        // Door leaves pushed back against the front corners, and the apron's number over the opening.
        k.Solid(new Vector3(-size.X / 2 + 1.5f, eaves / 2, -size.Z / 2 - 0.4f), new Vector3(3f, eaves, 0.3f), new Color(steel.R * 0.8f, steel.G * 0.82f, steel.B * 0.8f), Surface.Metal);
        // Both leaves are solid and 3 wide, so the clear way in is size.X − 6, or 18 by default. A
        // hangar has to be wider than 6 to have an opening at all.
        k.Solid(new Vector3(size.X / 2 - 1.5f, eaves / 2, -size.Z / 2 - 0.4f), new Vector3(3f, eaves, 0.3f), new Color(steel.R * 0.8f, steel.G * 0.82f, steel.B * 0.8f), Surface.Metal);
        k.Box(Surface.None, new Vector3(0, 0.02f, 0), new Vector3(size.X - 1f, 0.02f, size.Z - 1f), new Color(0.42f, 0.42f, 0.4f));
        k.Done();
    }

    /// <summary>
    /// A solid shaft with a wider solid cab on top. The cab overhangs by a quarter of the shaft's
    /// width on each side, so it blocks only high above the ground.
    /// </summary>
    private static void ControlTower(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var walls = c.Paint(new Color(0.8f, 0.78f, 0.72f));
        // The shaft's height, where the cab begins: 10.92 for a tower 14 high. The cab and its two
        // slabs are placed from here, the aerial and its light from size.Y.
        var cab = size.Y * 0.78f;
        k.Solid(new Vector3(0, cab / 2, 0), new Vector3(size.X, cab, size.Z), walls, Surface.Plaster);
        k.Solid(new Vector3(0, cab + 1.2f, 0), new Vector3(size.X * 1.5f, 2.4f, size.Z * 1.5f), new Color(0.15f, 0.22f, 0.28f));
        k.Box(Surface.Metal, new Vector3(0, cab + 0.1f, 0), new Vector3(size.X * 1.6f, 0.2f, size.Z * 1.6f), Steel);
        k.Box(Surface.Metal, new Vector3(0, cab + 2.5f, 0), new Vector3(size.X * 1.65f, 0.25f, size.Z * 1.65f), Steel);
        k.Box(Surface.Metal, new Vector3(0, size.Y + 1.5f, 0), new Vector3(0.1f, 3f, 0.1f), Steel);
        k.Blob(Surface.Metal, new Vector3(0, size.Y + 3.1f, 0), new Vector3(0.5f, 0.5f, 0.5f), Signal);
        // Window panels at a quarter, a half and three quarters of the shaft.
        for (var f = 1; f < 4; f++)
            k.Box(Surface.None, new Vector3(0, cab * f / 4, -size.Z / 2 - 0.02f), new Vector3(1f, 1f, 0.04f), Shadowed);
        k.Box(Surface.Wood, new Vector3(0, 1.1f, -size.Z / 2 - 0.03f), new Vector3(1.2f, 2.2f, 0.06f), Steel);
        k.Done();
    }

    // Threshold bars, a number block and the centre line's dashes, painted flat along z; nothing solid.
    private static void RunwayMarking(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var paint = c.Paint(RoadPaint);
        // Paint 0.01 thick centred at 0.015 rests exactly on the tarmac, whose top is at 0.01, so
        // the two surfaces never share a plane and flicker.
        var y = 0.015f;
        k.Box(Surface.Plaster, new Vector3(0, 0.005f, 0), new Vector3(size.X, 0.01f, size.Z), new Color(0.36f, 0.35f, 0.34f));
        for (var i = 0; i < 8; i++)
        {
            // Eight bars need seven gaps, hence the 7: at a width of 24 they stand 3 apart, from
            // −10.5 to 10.5.
            var x = -size.X / 2 + 1.5f + i * (size.X - 3f) / 7;
            k.Box(Surface.None, new Vector3(x, y, -size.Z / 2 + 4f), new Vector3(1.1f, 0.01f, 6f), paint);
        }
        // z is the near end of a dash 5 long, followed by a gap of 4. A length of 60 gives five
        // dashes, starting at −18, −9, 0, 9 and 18; a length of 15 or less gives none.
        for (var z = -size.Z / 2 + 12f; z < size.Z / 2 - 3f; z += 9f)
            k.Box(Surface.None, new Vector3(0, y, z + 2.5f), new Vector3(0.5f, 0.01f, 5f), paint);
        k.Box(Surface.None, new Vector3(-size.X / 2 + 0.4f, y, 0), new Vector3(0.3f, 0.01f, size.Z), paint);
        k.Box(Surface.None, new Vector3(size.X / 2 - 0.4f, y, 0), new Vector3(0.3f, 0.01f, size.Z), paint);
        k.Done(castShadows: false);
    }

    // A twin-engined transport, nose towards −z; the fuselage and the wheels block, the wings pass overhead.
    private static void Aircraft(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var grey = c.Paint(AircraftGrey);
        var body = size.Y * 0.5f;
        var centre = size.Y * 0.45f;
        // One box stands in for the whole round fuselage. It has no colour, as the cylinder and
        // cones below draw the shape.
        k.Solid(new Vector3(0, centre, 0), new Vector3(body, body, size.Z * 0.9f));
        // Cylinders and cones stand along y until turned: 90° about x lays them along z, and −90°
        // points the nose cone to −z.
        k.Cylinder(Surface.Metal, new Vector3(0, centre, 0.05f * size.Z), body, size.Z * 0.8f, grey, new Vector3(90, 0, 0), smooth: true);
        k.Cone(Surface.Metal, new Vector3(0, centre, -size.Z * 0.42f), body, size.Z * 0.12f, grey, new Vector3(-90, 0, 0));
        k.Cone(Surface.Metal, new Vector3(0, centre + body * 0.15f, size.Z * 0.52f), body * 0.8f, size.Z * 0.14f, grey, new Vector3(90, 0, 0));
        k.Box(Surface.None, new Vector3(0, centre + body * 0.25f, -size.Z * 0.43f), new Vector3(body * 0.6f, body * 0.2f, 0.6f), Shadowed, new Vector3(-30, 0, 0));
        // Near the top of the fuselage: 3.375 at the default height of 5, which puts the wing's
        // underside at about 3.2, clear of a person's head.
        var wingY = centre + body * 0.45f;
        k.Box(Surface.Metal, new Vector3(0, wingY, -size.Z * 0.05f), new Vector3(size.X, 0.3f, size.Z * 0.16f), grey);
        k.Box(Surface.Metal, new Vector3(0, centre + body * 0.3f, size.Z * 0.5f), new Vector3(size.X * 0.35f, 0.2f, size.Z * 0.08f), grey);
        k.Box(Surface.Metal, new Vector3(0, centre + body * 1.2f, size.Z * 0.5f), new Vector3(0.25f, body * 1.6f, size.Z * 0.1f), grey, new Vector3(-15, 0, 0));
        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * size.X * 0.24f;
            k.Cylinder(Surface.Metal, new Vector3(x, wingY - 0.3f, -size.Z * 0.1f), body * 0.45f, size.Z * 0.2f, new Color(0.4f, 0.42f, 0.4f), new Vector3(90, 0, 0), smooth: true);
            // The propeller disc sits just ahead of the engine, whose front end is at −0.2 of the
            // length.
            k.Cylinder(Surface.None, new Vector3(x, wingY - 0.3f, -size.Z * 0.205f), body * 0.9f, 0.05f, Shadowed, new Vector3(90, 0, 0));
            // Wheel heights are fixed, while the belly is at a fifth of size.Y, 1.0 by default.
            // Change them together if the height moves far from 5.
            k.Solid(new Vector3(side * body * 0.55f, 0.45f, size.Z * 0.02f), new Vector3(0.5f, 0.9f, 1.2f), new Color(0.15f, 0.15f, 0.15f));
        }
        k.Solid(new Vector3(0, 0.4f, -size.Z * 0.33f), new Vector3(0.35f, 0.8f, 0.6f), new Color(0.15f, 0.15f, 0.15f));
        // Slightly wider than the fuselage, so the stripe shows along both flanks instead of being
        // buried inside.
        k.Box(Surface.None, new Vector3(0, centre, -size.Z * 0.1f), new Vector3(body * 1.01f, body * 0.12f, size.Z * 0.5f), new Color(0.3f, 0.34f, 0.3f));
        k.Done();
    }

    /// <summary>
    /// The whole size blocks as one box; the cab, tank, chassis and wheels are drawn within or
    /// close around it.
    /// </summary>
    private static void FuelBowser(ArchetypeContext c, GameObject root, Vector3 size)
    {
        var k = new PropKit(c, root);
        var tank = c.Paint(new Color(0.85f, 0.7f, 0.2f));
        var cabDepth = size.Z * 0.25f;
        k.Solid(new Vector3(0, size.Y / 2, 0), size);
        k.Box(Surface.Metal, new Vector3(0, size.Y * 0.4f, -size.Z / 2 + cabDepth / 2), new Vector3(size.X, size.Y * 0.8f, cabDepth), new Color(0.3f, 0.34f, 0.3f));
        k.Box(Surface.None, new Vector3(0, size.Y * 0.6f, -size.Z / 2 - 0.02f), new Vector3(size.X * 0.8f, size.Y * 0.22f, 0.04f), Shadowed);
        // The tank is 0.3 shorter than the space behind the cab and set 0.1 back, which leaves a
        // gap of 0.25 at the cab and 0.05 at the rear.
        k.Cylinder(Surface.Metal, new Vector3(0, size.Y * 0.58f, cabDepth / 2 + 0.1f), size.X * 0.95f, size.Z - cabDepth - 0.3f, tank, new Vector3(90, 0, 0), smooth: true);
        k.Box(Surface.Metal, new Vector3(0, 0.55f, cabDepth / 2), new Vector3(size.X * 0.9f, 0.3f, size.Z - cabDepth), Steel);
        // Three axles, the outer two 0.9 in from the ends: −2.6, 0 and 2.6 at a length of 7.
        for (var i = 0; i < 3; i++)
            for (var side = -1; side <= 1; side += 2)
                k.Cylinder(Surface.None, new Vector3(side * size.X * 0.45f, 0.45f, -size.Z / 2 + 0.9f + i * (size.Z - 1.8f) / 2), 0.9f, 0.35f, new Color(0.1f, 0.1f, 0.1f), new Vector3(0, 0, 90));
        k.Done();
    }
}
