using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Merges level geometry that never moves into a few large meshes, one per cell of a grid so culling still works.
/// Each renderer's material colour is baked into the vertex colours, so every batch draws with one white material
/// (carrying the texture the parts shared, if any). Draw calls are what software GL and small GPUs choke on: four
/// hundred boxes become a dozen draws. Batches are drawn on the default layer; the parts' own objects, colliders
/// and components stay as they were, only their renderers are switched off.
/// </summary>
public static class StaticBatching
{
    /// <summary>Above this a batch is split (the backend's index format holds 16-bit indices per part).</summary>
    public const int MaxVerticesPerBatch = 60_000;

    /// <summary>
    /// Combines every enabled, opaque, untextured "Lit" renderer in the trees under <paramref name="roots"/> (the roots
    /// included); the originals are switched off. Returns how many batches were made.
    /// </summary>
    public static int Combine(World world, IEnumerable<GameObject> roots, float cellSize = 48f)
    {
        var found = new List<MeshRenderer>();
        foreach (var root in roots) root.GetComponentsInChildren(found);
        found.RemoveAll(r => r.Material?.MainTexture is not null);
        return Combine(world, found, cellSize, "Static Batch").Count;
    }

    /// <summary>
    /// Combines the batchable renderers among <paramref name="renderers"/> (enabled, opaque, "Lit" without emission,
    /// textured or not) by cell, texture and shadow flags; cells with one renderer are left alone. The caller vouches
    /// that none of them will ever move, switch off or change its material. Returns the batches' renderers.
    /// </summary>
    public static List<MeshRenderer> Combine(World world, IReadOnlyList<MeshRenderer> renderers, float cellSize, string name, bool splitByShadows = true)
    {
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        var order = new List<Key>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || !r.GameObject.ActiveInHierarchy || r.Mesh is not { VertexCount: > 0 } || !Batchable(r.Material)) continue;
            if (!r.TryGetWorldSphere(out var c, out var radius)) continue;
            // Huge pieces (the ground) stay on their own: they would drag every cell's bounds out to theirs.
            if (radius > cellSize * 2f) continue;
            var (x, z) = Cell(c, cellSize);
            var key = new Key(x, z, r.Material?.MainTexture, splitByShadows && r.CastShadows, splitByShadows && r.ReceiveShadows);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        var made = new List<MeshRenderer>();
        var materials = new Dictionary<Texture2D, Material>();
        var white = new Material { Color = Color.White };
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // In the order the cells were first met, so a level builds the same batches every time.
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            var material = white;
            if (key.Texture is { } texture && !materials.TryGetValue(texture, out material))
                materials[texture] = material = new Material { Color = Color.White, MainTexture = texture };
            var label = $"{name} {key.X},{key.Z}{(key.Texture is null ? "" : " " + key.Texture.Name)}";
            var vertices = 0;
            bool casts = false, receives = false;
            parts.Clear();
            foreach (var r in list)
            {
                if (vertices + r.Mesh!.VertexCount > MaxVerticesPerBatch && parts.Count > 0)
                {
                    made.Add(Emit(world, parts, material, casts, receives, label));
                    parts.Clear();
                    vertices = 0;
                    casts = receives = false;
                }
                parts.Add((r.Mesh, r.WorldMatrix, (r.Material ?? white).Color));
                vertices += r.Mesh.VertexCount;
                casts |= r.CastShadows;
                receives |= r.ReceiveShadows;
                r.Enabled = false;
            }
            made.Add(Emit(world, parts, material, casts, receives, label));
        }
        return made;
    }

    /// <summary>
    /// The grid cell a point falls in. Cells are centred on the origin, so a level laid out along an axis through it
    /// (a road down the middle) keeps both sides of that axis in one cell.
    /// </summary>
    public static (int X, int Z) Cell(Vector3 p, float cellSize) =>
        ((int)MathF.Floor(p.X / cellSize + 0.5f), (int)MathF.Floor(p.Z / cellSize + 0.5f));

    private readonly record struct Key(int X, int Z, Texture2D? Texture, bool CastShadows, bool ReceiveShadows);

    private static bool Batchable(Material? m) =>
        m is null || (m.Shader == "Lit" && !m.Transparent && m.Emission == Color.Black && m.Color.A >= 1f);

    private static MeshRenderer Emit(World world, List<(Mesh, Matrix4x4, Color)> parts, Material material, bool casts, bool receives, string name)
    {
        var go = world.CreateObject(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Combine(parts, name);
        renderer.Material = material;
        renderer.CastShadows = casts;
        renderer.ReceiveShadows = receives;
        return renderer;
    }
}
