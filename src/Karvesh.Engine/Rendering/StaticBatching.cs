using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Merges level geometry that never moves into a few large meshes, one per cell of a grid so culling still works.
/// Each renderer's material colour is baked into the vertex colours, so every batch draws with one white material.
/// Draw calls are what software GL and small GPUs choke on: four hundred boxes become a dozen draws.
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
        var groups = new Dictionary<(int X, int Z, bool Shadows), List<MeshRenderer>>();
        var found = new List<MeshRenderer>();
        foreach (var root in roots) root.GetComponentsInChildren(found);
        foreach (var r in found)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is null || !Batchable(r.Material)) continue;
            if (!r.TryGetWorldSphere(out var c, out var radius)) continue;
            // Huge pieces (the ground) stay on their own: they would drag every cell's bounds out to theirs.
            if (radius > cellSize * 2f) continue;
            var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize), r.CastShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var material = new Material { Color = Color.White };
        var made = 0;
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            var vertices = 0;
            parts.Clear();
            foreach (var r in list)
            {
                if (vertices + r.Mesh!.VertexCount > MaxVerticesPerBatch && parts.Count > 0)
                {
                    Emit(world, parts, material, key.Shadows, made++);
                    parts.Clear();
                    vertices = 0;
                }
                parts.Add((r.Mesh, r.WorldMatrix, (r.Material ?? material).Color));
                vertices += r.Mesh.VertexCount;
                r.Enabled = false;
            }
            Emit(world, parts, material, key.Shadows, made++);
        }
        return made;
    }

    private static bool Batchable(Material? m) =>
        m is null || (m.Shader == "Lit" && !m.Transparent && m.MainTexture is null && m.Emission == Color.Black && m.Color.A >= 1f);

    private static void Emit(World world, List<(Mesh, Matrix4x4, Color)> parts, Material material, bool shadows, int index)
    {
        var go = world.CreateObject($"Static Batch {index}");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Combine(parts, go.Name);
        renderer.Material = material;
        renderer.CastShadows = shadows;
    }
}
