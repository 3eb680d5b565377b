/*
 * Builds meshes in code: a shape method fills a fresh Builder with vertices and triangles,
 * directly or through a helper, and ToMesh turns the result into a Mesh. Ring supplies the circle
 * points for the round shapes, Cap closes cylinders and cones, and RoundBody makes both spheres
 * and capsules. Part packs a mesh with a matrix and a colour so that Combine can bake it together
 * with others. Corner order decides which way a triangle faces, so a change to any index pattern
 * must keep the winding outward.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Generated geometry: the primitives that props, figures and buildings are built from, a subdivided
/// ground plane with an optional height function, and <see cref="Combine"/> to bake many parts into one draw.
/// Every primitive is centred on the origin; cylinders, cones and capsules stand along +Y.
/// </summary>
public static class MeshBuilder
{
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Face measures its first half-size along up × n, which is the Z axis here, so h.Z comes
        // before h.Y. The top and bottom use Z as up, which makes their first half-size X. Each
        // face has its own four corners, 24 in all, so the normals stay flat and the edges hard.
        b.Face(new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(-h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        b.Face(new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, 0, -h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        b.Face(new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        b.Face(new Vector3(0, -h.Y, 0), -Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        return b.ToMesh(name);
    }

    public static Mesh Box(float width, float height, float depth, string name = "box") => Box(new Vector3(width, height, depth), name);

    /// <summary>
    /// A grid in the XZ plane facing +Y, <paramref name="segmentsX"/> × <paramref name="segmentsZ"/> cells.
    /// <paramref name="height"/> (x, z) → y lifts each vertex (terrain, hills); normals follow the slope.
    /// UVs run 0..<paramref name="uvScale"/> across the plane.
    /// </summary>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Func<float, float, float>? height = null, float uvScale = 1f, string name = "plane")
    {
        segmentsX = Math.Max(1, segmentsX);
        segmentsZ = Math.Max(1, segmentsZ);
        var b = new Builder();
        var dx = width / segmentsX;
        var dz = depth / segmentsZ;
        // Half a cell on the shorter side. Border vertices sample the height function this far
        // beyond the plane, so it must accept such points.
        var eps = Math.Min(dx, dz) * 0.5f;
        for (var j = 0; j <= segmentsZ; j++)
        {
            for (var i = 0; i <= segmentsX; i++)
            {
                var x = -width * 0.5f + i * dx;
                var z = -depth * 0.5f + j * dz;
                var y = height?.Invoke(x, z) ?? 0f;
                var n = Vector3.UnitY;
                if (height is not null)
                {
                    var sx = (height(x + eps, z) - height(x - eps, z)) / (2 * eps);
                    var sz = (height(x, z + eps) - height(x, z - eps)) / (2 * eps);
                    // The surface y = h(x, z) has the normal (-dh/dx, 1, -dh/dz): a slope of 1
                    // along X gives about (-0.71, 0.71, 0).
                    n = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
                }
                b.Vertex(new Vector3(x, y, z), n, new Vector2((float)i / segmentsX * uvScale, (float)j / segmentsZ * uvScale));
            }
        }
        // A row has one vertex more than it has cells. With segmentsX = 2, the cell i = 1, j = 0
        // has the corners a = 1, bb = 4, c = 5 and d = 2.
        var row = segmentsX + 1;
        for (var j = 0; j < segmentsZ; j++)
        {
            for (var i = 0; i < segmentsX; i++)
            {
                var a = j * row + i;
                var bb = (j + 1) * row + i;
                var c = bb + 1;
                var d = a + 1;
                // Going to +Z first and then to +X makes the cross product point along +Y.
                b.Triangle(a, bb, c);
                b.Triangle(a, c, d);
            }
        }
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var h = height * 0.5f;
        var side = b.Count;
        // The loop includes i = segments: this last pair lies where the first does but has u = 1
        // instead of 0, so the texture doesn't run backwards across the final segment.
        for (var i = 0; i <= segments; i++)
        {
            var (c, s) = Ring(i, segments);
            var n = new Vector3(c, 0, s);
            b.Vertex(new Vector3(c * radius, -h, s * radius), n, new Vector2((float)i / segments, 0));
            b.Vertex(new Vector3(c * radius, h, s * radius), n, new Vector2((float)i / segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            // Vertices come in pairs, bottom then top, so the next column is always two further
            // on.
            var bottom = side + i * 2;
            var top = bottom + 1;
            b.Triangle(bottom, top, top + 2);
            b.Triangle(bottom, top + 2, bottom + 2);
        }
        // The caps add their own rim vertices because their normals point along Y, while those of
        // the side point outward.
        Cap(b, radius, h, segments, up: true);
        Cap(b, radius, -h, segments, up: false);
        return b.ToMesh(name);
    }

    /// <summary>A cone with its base at −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, string name = "cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        var h = height * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var (c0, s0) = Ring(i, segments);
            var (c1, s1) = Ring(i + 1, segments);
            // The angle halfway between the two base corners: with 16 segments, the first is 1/32
            // of a turn. The tip has no single normal, so each segment gets its own tip vertex
            // facing its middle.
            var (cm, sm) = Ring(2 * i + 1, 2 * segments);
            // In profile the side runs along (-radius, height), so (height, radius) is
            // perpendicular to it: radius 3 and height 4 give 0.8 outward and 0.6 up.
            var n0 = Vector3.Normalize(new Vector3(c0 * height, radius, s0 * height));
            var n1 = Vector3.Normalize(new Vector3(c1 * height, radius, s1 * height));
            var nm = Vector3.Normalize(new Vector3(cm * height, radius, sm * height));
            var a = b.Vertex(new Vector3(c0 * radius, -h, s0 * radius), n0, new Vector2((float)i / segments, 0));
            var tip = b.Vertex(new Vector3(0, h, 0), nm, new Vector2((i + 0.5f) / segments, 1));
            var d = b.Vertex(new Vector3(c1 * radius, -h, s1 * radius), n1, new Vector2((float)(i + 1) / segments, 0));
            b.Triangle(a, tip, d);
        }
        Cap(b, radius, -h, segments, up: false);
        return b.ToMesh(name);
    }

    /// <summary>
    /// A straight half-length of 0 makes RoundBody leave the equator row single.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12, string name = "sphere") =>
        RoundBody(radius, 0f, Math.Max(3, segments), Math.Max(2, rings), name);

    /// <summary>A capsule of total height <paramref name="height"/> (at least the diameter) standing along +Y.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, string name = "capsule")
    {
        // Rounds an odd count up, 7 to 8, so that the row rings / 2 falls exactly on the equator
        // where the halves are split.
        rings = Math.Max(2, rings + (rings & 1));
        // Radius 0.5 and height 2 leave 0.5 of straight wall on each side of the centre; a height
        // below the diameter is clamped to a plain sphere.
        return RoundBody(radius, Math.Max(0f, height * 0.5f - radius), Math.Max(3, segments), rings, name);
    }

    /// <summary>
    /// Bakes parts into one mesh: each part's vertices are moved by its matrix and take its colour (times any
    /// vertex colour it had), so a whole silhouette or building is a single draw with a white material.
    /// </summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Matrix, Color Color)> parts, string name = "combined")
    {
        var b = new Builder { Colored = true };
        foreach (var (mesh, matrix, color) in parts)
        {
            Matrix4x4.Invert(matrix, out var inverse);
            // The inverse transpose keeps normals perpendicular under uneven scale: stretching X
            // by 2 turns (1, 1, 0) towards (0.5, 1, 0), not (2, 1, 0).
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var mirrored = matrix.GetDeterminant() < 0f;
            // A part's indices count from zero in its own mesh, so they are shifted by the
            // vertices already baked: after a 24-vertex box, the next part starts at 24.
            var start = b.Count;
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                // NaN fails this comparison too, so a normal that cannot be computed, as under a
                // matrix flattened to zero on one axis, becomes +Y.
                n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                var c = mesh.Colors is null ? color : mesh.Colors[i] * color;
                b.Vertex(Vector3.Transform(mesh.Vertices[i], matrix), n, mesh.Uvs[i], c);
            }
            var idx = mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                // A mirroring matrix turns the winding inside out; swap two corners to keep faces outward.
                if (mirrored) b.Triangle(start + idx[t], start + idx[t + 2], start + idx[t + 1]);
                else b.Triangle(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A part for <see cref="Combine"/>: mesh placed at a position, with a rotation (Euler degrees) and scale.</summary>
    public static (Mesh Mesh, Matrix4x4 Matrix, Color Color) Part(Mesh mesh, Vector3 position, Color color, Vector3? eulerDegrees = null, Vector3? scale = null) =>
        (mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(eulerDegrees ?? Vector3.Zero)) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>
    /// Angle 0 lies on +X and a quarter turn on +Z; i = segments comes back to the start, apart
    /// from rounding.
    /// </summary>
    private static (float Cos, float Sin) Ring(int i, int segments)
    {
        var a = MathF.Tau * i / segments;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// Closes a ring with a flat fan around a centre vertex, mapping the disc to a circle in the
    /// texture.
    /// </summary>
    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so that it names the first rim vertex.
        var first = b.Count;
        for (var i = 0; i <= segments; i++)
        {
            var (c, s) = Ring(i, segments);
            b.Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (var i = 0; i < segments; i++)
        {
            // X × Z is -Y, so following the rim in rising order faces down; the upper cap swaps
            // the two corners.
            if (up) b.Triangle(center, first + i + 1, first + i);
            else b.Triangle(center, first + i, first + i + 1);
        }
    }

    // Rows from the top pole down; a capsule repeats the equator row so its two halves are pulled apart.
    private static Mesh RoundBody(float radius, float halfStraight, int segments, int rings, string name)
    {
        var b = new Builder();
        var rows = new List<(float Phi, float Offset)>();
        for (var j = 0; j <= rings; j++)
        {
            var phi = MathF.PI * j / rings;
            if (halfStraight > 0f && j == rings / 2)
            {
                // Both rows share an angle and so their normals, and the band between them becomes
                // the straight wall. With 8 rings a capsule has 10 rows, a sphere 9.
                rows.Add((phi, halfStraight));
                rows.Add((phi, -halfStraight));
            }
            else rows.Add((phi, halfStraight > 0f ? (j < rings / 2 ? halfStraight : -halfStraight) : 0f));
        }
        // The full height, which makes v run from 0 at the bottom to 1 at the top, in proportion
        // to height.
        var total = radius * 2 + halfStraight * 2;
        var perRow = segments + 1;
        foreach (var (phi, offset) in rows)
        {
            var sp = MathF.Sin(phi);
            var cp = MathF.Cos(phi);
            for (var i = 0; i <= segments; i++)
            {
                var (c, s) = Ring(i, segments);
                var n = new Vector3(sp * c, cp, sp * s);
                var p = n * radius + new Vector3(0, offset, 0);
                b.Vertex(p, n, new Vector2((float)i / segments, 0.5f + p.Y / total));
            }
        }
        for (var r = 0; r < rows.Count - 1; r++)
        {
            // All vertices of a pole row share one point, so one of the two triangles in each cell
            // would have no area and is left out. A sphere of 16 segments and 12 rings has 352
            // triangles instead of 384.
            var topPole = rows[r].Phi == 0f;
            // The tolerance absorbs rounding in the last angle, while the first is exactly 0.
            var bottomPole = rows[r + 1].Phi >= MathF.PI - 1e-6f;
            for (var i = 0; i < segments; i++)
            {
                var top = r * perRow + i;
                var bottom = top + perRow;
                if (!topPole) b.Triangle(bottom, top, top + 1);
                if (!bottomPole) b.Triangle(bottom, top + 1, bottom + 1);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// Collects vertex streams and indices for one mesh; the lists grow in step, so one index
    /// addresses them all.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> indices = new();

        /// <summary>
        /// Can only be set at creation, so colours are stored either for every vertex or for none.
        /// </summary>
        public bool Colored { get; init; }

        public int Count => positions.Count;

        /// <summary>
        /// Returns the new vertex's index, for use in Triangle.
        /// </summary>
        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? color = null)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            if (Colored) colors.Add(color ?? Color.White);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        // A quad facing n; u = up × n keeps (b − a) × (c − a) along n.
        public void Face(Vector3 center, Vector3 n, Vector3 up, float halfU, float halfV)
        {
            var u = Vector3.Cross(up, n) * halfU;
            var v = up * halfV;
            // The four corners go round from -u -v, so both triangles share the diagonal from i to
            // i + 2. Here v is 0 at the upper edge, whereas cylinders and round bodies have 1 at
            // the top.
            var i = Vertex(center - u - v, n, new Vector2(0, 1));
            Vertex(center + u - v, n, new Vector2(1, 1));
            Vertex(center + u + v, n, new Vector2(1, 0));
            Vertex(center - u + v, n, new Vector2(0, 0));
            Triangle(i, i + 1, i + 2);
            Triangle(i, i + 2, i + 3);
        }

        /// <summary>
        /// Without Colored the mesh gets null colours, which count as white; the Mesh constructor
        /// rejects indices outside the vertices.
        /// </summary>
        public Mesh ToMesh(string name) =>
            new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), Colored ? colors.ToArray() : null, name);
    }
}
