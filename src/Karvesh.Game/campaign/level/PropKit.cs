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
