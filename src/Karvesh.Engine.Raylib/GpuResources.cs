/*
 * Mirrors engine meshes and textures into raylib objects on demand. Mesh and Texture read the
 * handle stored on the engine object, compare its version with the object's, and reuse, refresh or
 * upload accordingly. Each object given a handle also goes into a list, which is how Sweep finds
 * the released ones and Dispose finds the rest. All of this makes OpenGL calls, so it must run on
 * the thread that owns raylib's window, while that window is open.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Raylib_cs;
using EngineMesh = Karvesh.Engine.Rendering.Mesh;
using EngineTexture = Karvesh.Engine.Graphics.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's meshes and textures: uploaded on first use, re-uploaded when their version moves,
/// freed when they are released. The handle lives on the engine object, so a draw needs no lookup.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// One below the 65536 vertices a 16-bit index can address, so the highest index used is 65534.
    /// </summary>
    private const int MaxVerticesPerPart = 65535;
    private readonly List<EngineMesh> meshes = new();
    private readonly List<EngineTexture> textures = new();

    /// <summary>
    /// Wraps rlgl's own default texture. It never enters the textures list, so neither Sweep nor
    /// Dispose unloads it.
    /// </summary>
    public Raylib_cs.Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int MeshCount => meshes.Count;

    public int TextureCount => textures.Count;

    public sealed class GpuMesh
    {
        public Raylib_cs.Mesh[] Parts = [];
        /// <summary>
        /// The mesh's versions at the last upload; a difference from the mesh's current ones means
        /// the copy is stale.
        /// </summary>
        public int Version;
        public int VertexVersion;
    }

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
    }

    /// <summary>The mesh's GPU parts (more than one when it has more vertices than 16-bit indices reach).</summary>
    public GpuMesh? Mesh(EngineMesh mesh)
    {
        // The caller gets nothing to draw, but the GPU memory stays until Sweep.
        if (mesh.Released) return null;
        var gpu = mesh.BackendHandle as GpuMesh;
        if (gpu is not null && gpu.Version == mesh.Version)
        {
            // Rewriting in place needs a single part, where vertex i is the mesh's vertex i; split
            // parts hold vertices in their own order.
            if (gpu.VertexVersion != mesh.VertexVersion && gpu.Parts.Length == 1) UpdateVertices(gpu, mesh);
            return gpu;
        }
        // A moved Version rebuilds everything. The handle object is kept, so the mesh is not
        // listed twice.
        if (gpu is not null) FreeParts(gpu);
        else
        {
            gpu = new GpuMesh();
            mesh.BackendHandle = gpu;
            meshes.Add(mesh);
        }
        gpu.Parts = Upload(mesh);
        gpu.Version = mesh.Version;
        gpu.VertexVersion = mesh.VertexVersion;
        return gpu;
    }

    // Positions and normals are three floats a vertex on both sides: copied straight from the managed arrays.
    private static void UpdateVertices(GpuMesh gpu, EngineMesh mesh)
    {
        // 100 vertices make 1200 bytes. Buffers 0 and 2 are raylib's slots for positions and
        // normals; the vertex count must still be the uploaded one.
        var bytes = mesh.VertexCount * 3 * sizeof(float);
        fixed (Vector3* p = mesh.Vertices) RL.UpdateMeshBuffer(gpu.Parts[0], 0, p, bytes, 0);
        fixed (Vector3* n = mesh.Normals) RL.UpdateMeshBuffer(gpu.Parts[0], 2, n, bytes, 0);
        gpu.VertexVersion = mesh.VertexVersion;
    }

    public Raylib_cs.Texture2D Texture(EngineTexture? texture)
    {
        if (texture is null || texture.Released) return WhiteTexture;
        var gpu = texture.BackendHandle as GpuTexture;
        if (gpu is not null && gpu.Version == texture.Version) return gpu.Texture;
        if (gpu is null)
        {
            gpu = new GpuTexture { Texture = UploadTexture(texture) };
            texture.BackendHandle = gpu;
            textures.Add(texture);
        }
        else
        {
            // Overwrites the existing texture, so the pixels must still have the uploaded size.
            // Mipmaps derive from them and are regenerated after.
            fixed (byte* p = texture.Pixels) RL.UpdateTexture(gpu.Texture, p);
            if (texture.GenerateMipmaps) RL.GenTextureMipmaps(ref gpu.Texture);
        }
        gpu.Version = texture.Version;
        return gpu.Texture;
    }

    /// <summary>Frees what the game released since the last sweep.</summary>
    public void Sweep()
    {
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (var i = meshes.Count - 1; i >= 0; i--)
        {
            var m = meshes[i];
            if (!m.Released) continue;
            if (m.BackendHandle is GpuMesh gpu) FreeParts(gpu);
            m.BackendHandle = null;
            meshes.RemoveAt(i);
        }
        for (var i = textures.Count - 1; i >= 0; i--)
        {
            var t = textures[i];
            if (!t.Released) continue;
            if (t.BackendHandle is GpuTexture gpu) RL.UnloadTexture(gpu.Texture);
            t.BackendHandle = null;
            textures.RemoveAt(i);
        }
    }

    /// <summary>
    /// Frees everything listed, released or not. Clearing the handles and lists makes a second call
    /// do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in meshes)
        {
            if (m.BackendHandle is GpuMesh gpu) FreeParts(gpu);
            m.BackendHandle = null;
        }
        foreach (var t in textures)
        {
            if (t.BackendHandle is GpuTexture gpu) RL.UnloadTexture(gpu.Texture);
            t.BackendHandle = null;
        }
        meshes.Clear();
        textures.Clear();
    }

    private static void FreeParts(GpuMesh gpu)
    {
        // UnloadMesh frees the GPU buffers and also the native arrays that Build allocated.
        foreach (var part in gpu.Parts) RL.UnloadMesh(part);
        gpu.Parts = [];
    }

    private static Raylib_cs.Texture2D UploadTexture(EngineTexture t)
    {
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed pixels, four bytes each, for the upload.
            // It must not go to UnloadImage, which would free memory raylib does not own.
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        if (t.GenerateMipmaps) RL.GenTextureMipmaps(ref tex);
        // Trilinear blends between mipmap levels, so without them it falls back to bilinear.
        RL.SetTextureFilter(tex, t.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when t.GenerateMipmaps => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        RL.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    private static Raylib_cs.Mesh[] Upload(EngineMesh mesh)
    {
        if (mesh.VertexCount <= MaxVerticesPerPart) return [Build(mesh, null, mesh.Indices)];
        // Too many vertices for 16-bit indices: cut the triangles into runs that each fit.
        var parts = new List<Raylib_cs.Mesh>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            // A triangle can add three new vertices, so the run is closed before it could
            // overflow: at 65532 the triangle still fits, at 65533 a new part starts.
            if (order.Count + 3 > MaxVerticesPerPart)
            {
                parts.Add(Build(mesh, order, local.ToArray()));
                map.Clear();
                order.Clear();
                local.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                // Renumbers vertices by first use within the part: triangles 70000, 70001, 70002
                // and 70000, 70002, 70003 become 0, 1, 2 and 0, 2, 3. A vertex used by two parts
                // is copied into both.
                if (!map.TryGetValue(idx[t + k], out var li))
                {
                    li = order.Count;
                    map[idx[t + k]] = li;
                    order.Add(idx[t + k]);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add(Build(mesh, order, local.ToArray()));
        return parts.ToArray();
    }

    /// <summary>
    /// A null vertexOrder keeps the mesh's own order; otherwise entry i names the mesh vertex that
    /// becomes the part's vertex i, and indices must already be local to the part.
    /// </summary>
    private static Raylib_cs.Mesh Build(EngineMesh mesh, List<int>? vertexOrder, int[] indices)
    {
        var n = vertexOrder?.Count ?? mesh.VertexCount;
        var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        // The Alloc calls size their native arrays from VertexCount and TriangleCount, so both
        // must be set first.
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var colors = mesh.Colors;
        if (colors is not null) rm.AllocColors();
        for (var i = 0; i < n; i++)
        {
            var src = vertexOrder is null ? i : vertexOrder[i];
            Vector3 p = mesh.Vertices[src], nn = mesh.Normals[src];
            var uv = mesh.Uvs[src];
            rm.Vertices[i * 3] = p.X;
            rm.Vertices[i * 3 + 1] = p.Y;
            rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X;
            rm.Normals[i * 3 + 1] = nn.Y;
            rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X;
            rm.TexCoords[i * 2 + 1] = uv.Y;
            if (colors is not null)
            {
                var c = colors[src];
                rm.Colors[i * 4] = c.R8;
                rm.Colors[i * 4 + 1] = c.G8;
                rm.Colors[i * 4 + 2] = c.B8;
                rm.Colors[i * 4 + 3] = c.A8;
            }
        }
        // The narrowing loses nothing, because Upload keeps each part within MaxVerticesPerPart.
        for (var i = 0; i < indices.Length; i++) rm.Indices[i] = (ushort)indices[i];
        RL.UploadMesh(ref rm, false);
        return rm;
    }
}
