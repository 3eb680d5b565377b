using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Puts a set-piece prop together: its look is collected by surface and baked into one mesh per surface (one draw
/// each, colours in the vertices, the surface's detail texture in metres), and its solids are plain boxes with no
/// look of their own, so a building of thirty parts costs two or three draws and a handful of colliders.
/// All places are in the root's frame, whose origin is the entry's point on the ground.
/// </summary>
internal sealed class PropKit(ArchetypeContext context, GameObject root)
{
    private static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One, "unit-box");
    private static readonly Mesh UnitCylinder8 = MeshBuilder.Cylinder(0.5f, 1f, 8, "unit-cylinder-8");
    private static readonly Mesh UnitCylinder16 = MeshBuilder.Cylinder(0.5f, 1f, 16, "unit-cylinder-16");
    private static readonly Mesh UnitCone = MeshBuilder.Cone(0.5f, 1f, 16, "unit-cone");
    private static readonly Mesh UnitSphere = MeshBuilder.Sphere(0.5f, 9, 6, "unit-sphere");

    private readonly Dictionary<Surface, List<(Mesh, Matrix4x4, Color)>> looks = new();
    private int solids;

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>, turned by the Euler angles.</summary>
    public PropKit Box(Surface surface, Vector3 centre, Vector3 size, Color color, Vector3? euler = null) =>
        Add(surface, UnitBox, centre, size, color, euler);

    /// <summary>A cylinder standing along its height (turn it with the Euler angles to lay it down).</summary>
    public PropKit Cylinder(Surface surface, Vector3 centre, float diameter, float height, Color color, Vector3? euler = null, bool smooth = false) =>
        Add(surface, smooth ? UnitCylinder16 : UnitCylinder8, centre, new Vector3(diameter, height, diameter), color, euler);

    public PropKit Cone(Surface surface, Vector3 centre, float diameter, float height, Color color, Vector3? euler = null) =>
        Add(surface, UnitCone, centre, new Vector3(diameter, height, diameter), color, euler);

    public PropKit Blob(Surface surface, Vector3 centre, Vector3 size, Color color, Vector3? euler = null) =>
        Add(surface, UnitSphere, centre, size, color, euler);

    /// <summary>
    /// A bank or ramp: a prism along x whose cross-section rises from the full depth on the ground to a flat top
    /// <paramref name="topDepth"/> deep at the back (+z), so its front (−z) is a slope.
    /// </summary>
    public PropKit Slope(Surface surface, Vector3 centre, Vector3 size, float topDepth, Color color, Vector3? euler = null)
    {
        Mesh? mesh;
        // Levels build on a preparation thread in the window, and tests build several at once.
        lock (Slopes)
            if (!Slopes.TryGetValue(topDepth / size.Z, out mesh)) Slopes[topDepth / size.Z] = mesh = SlopeMesh(topDepth / size.Z);
        return Add(surface, mesh, centre, size, color, euler);
    }

    private static readonly Dictionary<float, Mesh> Slopes = new();

    // A unit prism (−0.5..0.5 on every axis) with a top of the given fraction of its depth, flat-shaded.
    private static Mesh SlopeMesh(float top)
    {
        var front = 0.5f - top;
        Vector3[] corners =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
            new(-0.5f, 0.5f, front), new(0.5f, 0.5f, front), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        int[][] faces = [[4, 5, 6, 7], [0, 1, 5, 4], [2, 3, 7, 6], [3, 0, 4, 7], [1, 2, 6, 5]];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        foreach (var f in faces)
        {
            var a = corners[f[0]];
            var n = Vector3.Normalize(Vector3.Cross(corners[f[1]] - a, corners[f[2]] - a));
            // Wound outwards: flip a face whose normal points at the middle.
            var outward = Vector3.Dot(n, (a + corners[f[2]]) / 2) > 0f;
            var start = vertices.Count;
            foreach (var i in f)
            {
                vertices.Add(corners[i]);
                normals.Add(outward ? n : -n);
            }
            if (outward) indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
            else indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        return new Mesh([.. vertices], [.. normals], new Vector2[vertices.Count], [.. indices], name: "slope");
    }

    /// <summary>A box that blocks, on "Obstacle" unless a layer is given (and the box it shows, unless <paramref name="color"/> is null).</summary>
    public PropKit Solid(Vector3 centre, Vector3 size, Color? color = null, Surface surface = Surface.None, int layer = -1, float yaw = 0f)
    {
        var go = context.World.CreateObject($"Solid {++solids}", root.Transform);
        go.Layer = layer < 0 ? KitLayers.Obstacle : layer;
        go.Transform.LocalPosition = centre;
        if (yaw != 0f) go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().Size = size;
        if (color is { } c) Box(surface, centre, size, c, yaw != 0f ? new Vector3(0f, yaw, 0f) : null);
        return this;
    }

    /// <summary>A cover on the ground at <paramref name="local"/>, facing along the turn (0: the cover faces +z).</summary>
    public PropKit Cover(Vector3 local, float yaw, float width, bool tall)
    {
        var go = context.World.CreateObject("Cover", root.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var cover = go.AddComponent<Cover>();
        cover.IsTall = tall;
        cover.Width = width;
        cover.StandDistance = 0.55f;
        return this;
    }

    /// <summary>Bakes what was collected: one renderer per surface under the root.</summary>
    public void Done(bool castShadows = true)
    {
        // Untextured details (windows, paint) ride along in the largest textured mesh: its near-white detail
        // texture barely shows on them, and the prop is one draw fewer.
        if (looks.TryGetValue(Surface.None, out var plain))
        {
            var main = looks.Where(l => l.Key != Surface.None).OrderByDescending(l => l.Value.Count).Select(l => l.Value).FirstOrDefault();
            if (main is not null)
            {
                main.AddRange(plain);
                looks.Remove(Surface.None);
            }
        }
        foreach (var (surface, parts) in looks)
        {
            var mesh = MeshBuilder.Combine(parts, $"{root.Name}-{surface}".ToLowerInvariant());
            var go = context.World.CreateObject($"Look {surface}", root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.CastShadows = castShadows;
            if (surface == Surface.None)
            {
                r.Material = context.SharedMaterial;
                continue;
            }
            r.Material = new Material { MainTexture = SurfaceTextures.Get(surface) };
            SurfaceTextures.ProjectUvs(mesh, Vector3.One, 1f / SurfaceTextures.TileMetres(surface));
        }
        looks.Clear();
    }

    private PropKit Add(Surface surface, Mesh mesh, Vector3 centre, Vector3 scale, Color color, Vector3? euler)
    {
        if (!looks.TryGetValue(surface, out var list)) looks[surface] = list = new List<(Mesh, Matrix4x4, Color)>();
        list.Add(MeshBuilder.Part(mesh, centre, color, euler, scale));
        return this;
    }
}
