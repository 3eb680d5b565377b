/*
 * Turns a level's data into a top-down PNG. Write calls Render, which builds the scenery in a
 * temporary world, rasterises each prop's meshes through Draw, then casts shadows and paints the
 * markers over the result. The order matters: shadows need the finished height buffer, and each
 * later layer covers the earlier ones. Positions all pass through one local mapping from world
 * metres to pixels, and rotated boxes go through Corners into a shared four-point buffer.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Graphics.Imaging;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level.Overview;

/// <summary>
/// A top-down map of a level for review without playing it: the props as the level builds them, drawn from above
/// by a software rasteriser with their shadows, and over them the zones, the triggers, the automated player's
/// routes, the vehicles with their routes, the patrols, the soldiers (snipers ringed), Maya, the pickups and the
/// numbered save points. The level runs left to right
/// (its z axis), its x axis downwards. Nothing here needs a window or a GPU.
/// </summary>
public static class LevelOverview
{
    /// <summary>Pixels per metre of the picture.</summary>
    public const float Scale = 2.4f;

    /// <summary>The jeep's body and its "drive" route.</summary>
    public static readonly Color JeepColor = new(0.25f, 0.8f, 0.25f);

    /// <summary>A truck's body and its route.</summary>
    public static readonly Color TruckColor = new(0.75f, 0.15f, 0.55f);

    /// <summary>Maya, the hostage.</summary>
    public static readonly Color MayaColor = new(0.3f, 0.6f, 1f);

    /// <summary>
    /// Points towards the light and is used for face shading only. Its negative X and Z put the
    /// light at the picture's upper left, which agrees with CastShadows dropping shadows towards
    /// +x, +y.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f));

    /// <summary>Draws <paramref name="level"/> into a picture.</summary>
    public static ImageData Render(LevelFile level, TuningFile tuning, out int triangles)
    {
        var t = level.Terrain;
        // Rounded first: 100 m at 2.4 px/m is 240.00002 in single precision, not a column more.
        var width = (int)MathF.Ceiling(MathF.Round(t.Depth * Scale, 3));
        // The picture's height comes from the terrain's width, because world x runs down the
        // picture and world z across it.
        var height = (int)MathF.Ceiling(MathF.Round(t.Width * Scale, 3));
        var canvas = new OverviewCanvas(width, height, (t.Color * 0.92f) with { A = 1f });
        // The terrain is centred on the world's origin, so half its size is added before scaling:
        // with a depth of 100, z = -50 gives column 0 and z = 0 gives column 120. Height is
        // dropped here.
        Vector2 At(Vector3 p) => new((p.Z + t.Depth / 2) * Scale, (p.X + t.Width / 2) * Scale);

        // A faint ten-metre grid, a stronger line every hundred.
        for (var z = -t.Depth / 2; z <= t.Depth / 2; z += 10f)
            canvas.Line(At(new Vector3(-t.Width / 2, 0, z)), At(new Vector3(t.Width / 2, 0, z)), new Color(0, 0, 0, (int)MathF.Round(z) % 100 == 0 ? 0.16f : 0.05f));
        for (var x = -t.Width / 2; x <= t.Width / 2; x += 10f)
            canvas.Line(At(new Vector3(x, 0, -t.Depth / 2)), At(new Vector3(x, 0, t.Depth / 2)), new Color(0, 0, 0, 0.05f));

        // Counts the triangles of the drawn renderers' meshes, including those Draw skips as
        // facing away.
        triangles = 0;
        // The world exists only to hold the built props; they must be drawn before this block ends
        // and disposes of it.
        using (var world = new World(new WorldOptions { Clock = new ManualClock(), Log = NullLog.Instance }))
        {
            var builder = new LevelBuilder(world, level, tuning);
            builder.BuildScenery();
            var renderers = new List<MeshRenderer>();
            foreach (var prop in level.Props)
            {
                // A prop the builder's index does not hold is left out of the picture without an
                // error.
                if (builder.Index.Find(prop.Id) is not { } root) continue;
                renderers.Clear();
                // Inactive children are included, so parts that are switched off still show on the
                // map.
                root.GetComponentsInChildren(renderers, includeInactive: true);
                foreach (var r in renderers) triangles += Draw(canvas, r, At);
            }
        }
        // Runs after the last prop, since a shadow needs the final heights, and before the
        // overlays, which would otherwise be darkened too. One pixel is 1 / 2.4, about 0.42 m.
        canvas.CastShadows(1f / Scale);

        // One buffer serves every box below: Corners overwrites it, so it must be used before the
        // next call. It is allocated outside the loops because stackalloc memory is released only
        // when the method returns.
        Span<Vector2> q = stackalloc Vector2[4];
        foreach (var z in level.Zones)
        {
            // The alpha keeps the props visible under the zone. Search zones, like any unlisted
            // kind, take the last and faintest fill.
            var fill = z.Kind switch
            {
                "dark" => new Color(0.1f, 0.1f, 0.35f, 0.45f),
                "grass" => new Color(0.25f, 0.6f, 0.2f, 0.4f),
                "light" => new Color(1f, 0.95f, 0.5f, 0.35f),
                _ => new Color(0.95f, 0.55f, 0.15f, 0.12f),
            };
            Corners(z.Position, z.Size, z.Heading, At, q);
            canvas.Fill(q, fill);
            canvas.Outline(q, fill with { A = 0.8f });
        }
        foreach (var tr in level.Triggers)
        {
            // Kinds without a case, such as enable, timer, message and lock, are drawn white.
            var color = tr.Kind switch
            {
                TriggerKinds.Demining => new Color(0.95f, 0.15f, 0.1f),
                TriggerKinds.Gate => new Color(1f, 0.55f, 0.1f),
                TriggerKinds.Music => new Color(0.6f, 0.25f, 0.85f),
                TriggerKinds.Rescue => new Color(0.1f, 0.85f, 0.9f),
                TriggerKinds.Final => new Color(0.95f, 0.2f, 0.75f),
                _ => new Color(1f, 1f, 1f),
            };
            Corners(tr.Position, tr.Size, tr.Heading, At, q);
            canvas.Fill(q, color with { A = 0.2f });
            canvas.Outline(q, color, 2f);
        }
        foreach (var route in level.Routes)
        {
            // The automated player's route is told apart by a thicker, solid line with a dot at
            // each point; the other kinds are thin and dashed.
            var player = route.Kind == PlayerRoutes.Kind;
            var color = player ? new Color(0.1f, 0.9f, 1f, 0.95f) : route.Kind switch
            {
                "vehicle" => new Color(0.3f, 0.3f, 0.3f, 0.8f),
                "truck" => TruckColor with { A = 0.85f },
                "drive" => JeepColor with { A = 0.9f },
                _ => new Color(0.8f, 0.1f, 0.1f, 0.7f),
            };
            for (var i = 1; i < route.Points.Count; i++)
                canvas.Line(At(route.Points[i - 1]), At(route.Points[i]), color, player ? 2.5f : 1.5f, player ? 0f : 6f);
            // Closes a looping route. With only two points the closing line would just retrace the
            // single segment, so three are required.
            if (route.Loop && route.Points.Count > 2) canvas.Line(At(route.Points[^1]), At(route.Points[0]), color, 1.5f, 6f);
            if (player)
                foreach (var p in route.Points) canvas.Disc(At(p), 2.5f, new Color(0.05f, 0.35f, 0.45f));
        }
        foreach (var v in level.Vehicles)
        {
            // A truck stands at the start of its route, facing along it, until it drives.
            var route = v.Route is { } id ? level.Routes.Find(r => r.Id == id) : null;
            // Used as they stand for a jeep, and for a truck whose route is missing, unknown or
            // shorter than two points.
            var at = v.Position;
            var heading = v.Heading;
            if (v.Kind == VehicleEntry.Truck && route is { Points.Count: >= 2 } r)
            {
                at = r.Points[0];
                // Heading 0 looks along +Z and 90 along +X, hence Atan2(x, z): a first leg from
                // (0, 0, 0) to (10, 0, 0) gives 90 degrees. It reads the position set on the line
                // before, so the two must stay in this order.
                heading = MathF.Atan2(r.Points[1].X - at.X, r.Points[1].Z - at.Z) * MathUtil.Rad2Deg;
            }
            var truck = v.Kind == VehicleEntry.Truck;
            var box = truck ? Kit.VehicleFactory.TruckBox : Kit.VehicleFactory.JeepBox;
            Corners(at, box, heading, At, q);
            canvas.Fill(q, truck ? TruckColor : JeepColor);
            canvas.Outline(q, new Color(0.05f, 0.05f, 0.05f), 1.5f);
            // The bonnet: a tick from the middle to the front.
            var yaw = heading * MathUtil.Deg2Rad;
            canvas.Line(At(at), At(at + new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (box.Z / 2)), new Color(0.05f, 0.05f, 0.05f), 1.5f);
        }
        foreach (var s in level.Soldiers)
        {
            // A patrol needs two points to make a line, and its last point is not joined back to
            // the first.
            if (s.Patrol is { Count: > 1 } patrol)
                for (var i = 1; i < patrol.Count; i++) canvas.Line(At(patrol[i - 1]), At(patrol[i]), new Color(0.7f, 0.05f, 0.05f, 0.8f), 1f, 3f);
            var final = s.Role == CampaignLint.FinalFightRole;
            var boss = s.Role == "boss";
            var at = At(s.Position);
            // The larger dark disc goes first and the smaller coloured one over it, which leaves a
            // dark rim; the other markers below are built the same way.
            canvas.Disc(at, boss ? 6f : 4f, new Color(0.1f, 0.05f, 0.05f));
            canvas.Disc(at, boss ? 4.5f : 3f, final ? new Color(0.95f, 0.2f, 0.8f) : boss ? new Color(1f, 0.8f, 0.1f) : new Color(0.9f, 0.1f, 0.08f));
            // Which way the soldier faces: a short tick.
            var yaw = s.Heading * MathUtil.Deg2Rad;
            // Three metres are 7.2 pixels, so the tick stands out past the disc's radius of 4, or
            // 6 for a boss.
            canvas.Line(at, At(s.Position + new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * 3f), new Color(0.1f, 0.05f, 0.05f), 1.5f);
            // A sniper wears a scope's reticle: a ring and four ticks round its dot.
            if (s.Weapon == SoldierWeapons.Sniper)
            {
                var ring = new Color(0.1f, 0.05f, 0.05f);
                // The ring is made of 24 chords of 15 degrees at a radius of 7 pixels, outside
                // even the boss's disc; the ticks then run from 7 to 10 pixels.
                for (var i = 0; i < 24; i++)
                {
                    var a0 = i * MathF.Tau / 24;
                    var a1 = (i + 1) * MathF.Tau / 24;
                    canvas.Line(at + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 7f, at + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 7f, ring, 1.2f);
                }
                canvas.Line(at + new Vector2(7f, 0), at + new Vector2(10f, 0), ring, 1.2f);
                canvas.Line(at - new Vector2(7f, 0), at - new Vector2(10f, 0), ring, 1.2f);
                canvas.Line(at + new Vector2(0, 7f), at + new Vector2(0, 10f), ring, 1.2f);
                canvas.Line(at - new Vector2(0, 7f), at - new Vector2(0, 10f), ring, 1.2f);
            }
        }
        if (level.Maya is { } maya)
        {
            canvas.Disc(At(maya.Position), 6f, new Color(0.05f, 0.05f, 0.1f));
            canvas.Disc(At(maya.Position), 4.5f, MayaColor);
        }
        foreach (var p in level.Pickups)
        {
            // A kind without a case still appears, in pale yellow.
            var color = p.Kind switch
            {
                PickupKinds.Key => new Color(1f, 0.85f, 0.1f),
                "health" => new Color(0.2f, 0.9f, 0.3f),
                "grenades" => new Color(0.45f, 0.55f, 0.2f),
                "sniper-ammo" => new Color(1f, 0.5f, 0.1f),
                _ => new Color(1f, 1f, 0.5f),
            };
            canvas.Square(At(p.Position), 4f, new Color(0.05f, 0.05f, 0.05f));
            canvas.Square(At(p.Position), 2.8f, color);
        }
        if (level.Player is { } start)
        {
            canvas.Disc(At(start.Position), 6f, new Color(0.05f, 0.3f, 0.05f));
            canvas.Disc(At(start.Position), 4f, new Color(0.3f, 1f, 0.3f));
        }
        foreach (var sp in level.SavePoints)
        {
            // A save point without a number is skipped altogether, its box included.
            if (sp.Id is not { } n) continue;
            Corners(sp.Position, sp.Size, sp.Heading, At, q);
            canvas.Outline(q, new Color(1f, 1f, 1f), 2f);
            // The label sits 18 pixels above the spawn point, or above the box's position when
            // there is none. Its disc has a radius of 11, so 7 pixels stay clear over the point
            // itself.
            var at = At(sp.Spawn ?? sp.Position) + new Vector2(0, -18f);
            canvas.Disc(at, 11f, new Color(0.05f, 0.05f, 0.1f));
            canvas.Disc(at, 9.5f, new Color(1f, 1f, 1f));
            canvas.Number(n, at, 2, new Color(0.05f, 0.05f, 0.1f));
        }
        return canvas.ToImage();
    }

    /// <summary>Renders the level and writes the PNG; false (with the reason logged) when it cannot be written.</summary>
    public static bool Write(LevelFile level, TuningFile tuning, string path, ILog log)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Rendering is outside the try: an exception from building or drawing the level reaches
        // the caller, and only folder, encoding and file errors of the listed types turn into
        // false.
        var image = Render(level, tuning, out var triangles);
        try
        {
            // The full path is taken first so that a bare file name also yields a folder, the
            // current one.
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, ImageCodec.EncodePng(image));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"[Overview] cannot write {path}: {ex.Message}");
            return false;
        }
        log.Info($"[Overview] {level.Id}: {image.Width}x{image.Height} px, {level.Props.Count} props ({triangles} triangles), {level.Soldiers.Count} soldiers, {level.SavePoints.Count} save points, written to {path} in {watch.ElapsedMilliseconds} ms");
        return true;
    }

    /// <summary>
    /// Draws one renderer's mesh with flat shading and returns its whole triangle count; a renderer
    /// without a mesh gives 0.
    /// </summary>
    private static int Draw(OverviewCanvas canvas, MeshRenderer r, Func<Vector3, Vector2> at)
    {
        if (r.Mesh is not { } mesh) return 0;
        var matrix = r.Transform.LocalToWorld;
        var tint = r.Material?.Color ?? Color.White;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]], matrix);
            var b = Vector3.Transform(v[idx[i + 1]], matrix);
            var c = Vector3.Transform(v[idx[i + 2]], matrix);
            var normal = Vector3.Cross(b - a, c - a);
            // Triangles are wound so that this cross product points out of the front. Only faces
            // with an upward part can be seen from above, so undersides and upright walls are
            // dropped; the length test drops slivers too thin to give a steady normal.
            if (normal.Y <= 0f || normal.LengthSquared() < 1e-12f) continue;
            normal = Vector3.Normalize(normal);
            // One colour serves the whole triangle: the material's tint, multiplied by the average
            // of the three vertex colours when the mesh has them. Reds of 0.2, 0.4 and 0.6 scale
            // the tint's red by 0.4.
            var color = tint;
            if (mesh.Colors is { } colors)
                color *= new Color((colors[idx[i]].R + colors[idx[i + 1]].R + colors[idx[i + 2]].R) / 3f,
                    (colors[idx[i]].G + colors[idx[i + 1]].G + colors[idx[i + 2]].G) / 3f,
                    (colors[idx[i]].B + colors[idx[i + 1]].B + colors[idx[i + 2]].B) / 3f);
            // Ranges from 0.55 for a face turned away from the light to 1.05 for one facing it; a
            // flat roof gets about 0.95. Values above 1 are clamped when the picture is converted
            // to bytes.
            var light = 0.55f + 0.5f * MathF.Max(0f, Vector3.Dot(normal, Sun));
            var pa = at(a);
            var pb = at(b);
            var pc = at(c);
            // The world height travels in the third component, where the canvas compares it to
            // decide which surface is on top.
            canvas.Triangle(new Vector3(pa, a.Y), new Vector3(pb, b.Y), new Vector3(pc, c.Y), (color * light) with { A = 1f });
        }
        return idx.Length / 3;
    }

    /// <summary>
    /// Fills q with the box's corners in order around its edge, as Outline and Fill need them;
    /// another order would cross the sides. The size's Y plays no part.
    /// </summary>
    private static void Corners(Vector3 centre, Vector3 size, float heading, Func<Vector3, Vector2> at, Span<Vector2> q)
    {
        var yaw = heading * MathUtil.Deg2Rad;
        // At heading 0 right is +X and forward +Z. For a 4 by 6 box at heading 90, right becomes 2
        // m along -Z and forward 3 m along +X.
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw)) * (size.X / 2);
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (size.Z / 2);
        q[0] = at(centre - right - forward);
        q[1] = at(centre + right - forward);
        q[2] = at(centre + right + forward);
        q[3] = at(centre - right + forward);
    }
}
