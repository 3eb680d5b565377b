using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// Every piece of one look joined into a single mesh, each vertex tied to its bone. A soldier draws as one mesh
/// that is moved on the CPU each frame: software GL pays per draw, and twelve draws a soldier cost more than
/// moving seven hundred vertices.
/// </summary>
public sealed class SoldierSkin
{
    private static readonly Dictionary<string, SoldierSkin> Cache = new();

    /// <summary>Holds every pose, standing to lying on the back (body frame).</summary>
    public static readonly Bounds PoseBounds = Bounds.FromMinMax(new Vector3(-1.1f, -0.1f, -1.9f), new Vector3(1.1f, 2.1f, 1.1f));

    private SoldierSkin(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, Color[] colors, int[] indices, byte[] bones)
    {
        RestVertices = vertices;
        RestNormals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
        BoneOf = bones;
    }

    /// <summary>Vertices in their bone's frame.</summary>
    public Vector3[] RestVertices { get; }

    public Vector3[] RestNormals { get; }

    public Vector2[] Uvs { get; }

    public Color[] Colors { get; }

    public int[] Indices { get; }

    /// <summary>The bone each vertex follows.</summary>
    public byte[] BoneOf { get; }

    public static SoldierSkin For(SoldierLook look)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(look.Name, out var skin)) return skin;
            skin = Build(look);
            Cache[look.Name] = skin;
            return skin;
        }
    }

    /// <summary>A mesh of this look for one soldier: its own positions and normals, the rest shared.</summary>
    public Mesh NewMesh(string name)
    {
        var mesh = new Mesh((Vector3[])RestVertices.Clone(), (Vector3[])RestNormals.Clone(), Uvs, Indices, Colors, name);
        mesh.SetBounds(PoseBounds);
        return mesh;
    }

    /// <summary>
    /// Moves <paramref name="target"/>'s vertices onto the bones' current pose. Chains the bones' local transforms
    /// in the body's frame (into <paramref name="boneToBody"/>), so it needs no world matrices and allocates nothing.
    /// </summary>
    public void Apply(Transform[] bones, Matrix4x4[] boneToBody, Mesh target)
    {
        for (var i = 0; i < SoldierSkeleton.BoneCount; i++)
        {
            var t = bones[i];
            var local = Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            boneToBody[i] = i == 0 ? local : local * boneToBody[(int)SoldierSkeleton.Parent((SoldierBone)i)];
        }
        var rest = RestVertices;
        var restN = RestNormals;
        var boneOf = BoneOf;
        var outV = target.Vertices;
        var outN = target.Normals;
        for (var v = 0; v < rest.Length; v++)
        {
            ref readonly var m = ref boneToBody[boneOf[v]];
            outV[v] = Vector3.Transform(rest[v], m);
            outN[v] = Vector3.TransformNormal(restN[v], m);
        }
        target.MarkVerticesMoved();
    }

    private static SoldierSkin Build(SoldierLook look)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var c = new List<Color>();
        var idx = new List<int>();
        var bone = new List<byte>();
        for (var b = 0; b < SoldierSkeleton.BoneCount; b++)
        {
            if (SoldierMeshes.For(look, (SoldierBone)b) is not { } piece) continue;
            var start = v.Count;
            v.AddRange(piece.Vertices);
            n.AddRange(piece.Normals);
            uv.AddRange(piece.Uvs);
            for (var i = 0; i < piece.VertexCount; i++)
            {
                c.Add(piece.Colors?[i] ?? Color.White);
                bone.Add((byte)b);
            }
            foreach (var i in piece.Indices) idx.Add(start + i);
        }
        return new SoldierSkin([.. v], [.. n], [.. uv], [.. c], [.. idx], [.. bone]);
    }
}
