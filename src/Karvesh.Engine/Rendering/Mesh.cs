using System.Numerics;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Triangle geometry in managed memory: positions, normals, texture coordinates, optional vertex colours and
/// indices (three per triangle, wound so that (b − a) × (c − a) points out of the surface).
/// The backend uploads on first draw and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null, string name = "mesh")
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length || colors is not null && colors.Length != vertices.Length)
            throw new ArgumentException("every vertex stream must have one entry per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(indices));
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Name = name;
        RecalculateBounds();
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color[]? Colors { get; }

    public int[] Indices { get; }

    public int VertexCount => Vertices.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Local-space box around every vertex.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>
    /// Bumped by <see cref="MarkVerticesMoved"/>: positions and normals changed in place, nothing else did, so the
    /// backend rewrites those two buffers instead of uploading the mesh anew (a skinned character, every frame).
    /// </summary>
    public int VertexVersion { get; private set; }

    /// <summary>Set when the mesh will never be drawn again; the backend frees its copy.</summary>
    public bool Released { get; private set; }

    /// <summary>Backend's own handle, kept here so drawing needs no lookup.</summary>
    internal object? BackendHandle { get; set; }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// Call after moving vertices and normals in place every frame. The bounds are not recomputed: give the mesh
    /// bounds that hold every pose with <see cref="SetBounds"/>.
    /// </summary>
    public void MarkVerticesMoved() => VertexVersion++;

    /// <summary>Fixed bounds for a mesh whose vertices move (culling uses them).</summary>
    public void SetBounds(Bounds bounds)
    {
        Bounds = bounds;
        Version++;
    }

    public void Release() => Released = true;

    private void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = Vertices[0];
        var max = Vertices[0];
        for (var i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }
}
