/*
 * Checks the geometry that MeshBuilder produces and the rules Mesh itself enforces. The primitives
 * share one theory, which walks the index list three at a time and compares each face with its
 * vertex normals; other tests cover exact counts, height functions and combining. Counter-checks
 * use the cross product of two triangle edges, so a change of winding order shows up as a negative
 * dot product with the normals.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The last value is the expected half size on each axis. A box of 2 by 4 by 6 gives (1, 2, 3),
    /// and the capsule's 1.8 is its whole height, caps included, hence 0.9.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Primitives => new()
    {
        { "box", MeshBuilder.Box(2, 4, 6), new Vector3(1, 2, 3) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 12), new Vector3(0.5f, 1f, 0.5f) },
        { "cone", MeshBuilder.Cone(1f, 3f, 12), new Vector3(1f, 1.5f, 1f) },
        { "sphere", MeshBuilder.Sphere(2f, 16, 12), new Vector3(2f, 2f, 2f) },
        { "capsule", MeshBuilder.Capsule(0.4f, 1.8f, 12, 8), new Vector3(0.4f, 0.9f, 0.4f) },
        { "plane", MeshBuilder.Plane(10, 4, 5, 2), new Vector3(5f, 0f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_HasUnitNormals_OutwardWinding_AndTightBounds(string name, Mesh mesh, Vector3 extents)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        var b = mesh.Bounds;
        Assert.Equal(extents.X, b.Extents.X, 2);
        Assert.Equal(extents.Y, b.Extents.Y, 2);
        Assert.Equal(extents.Z, b.Extents.Z, 2);
        Assert.Equal(0f, b.Center.Length(), 3);
        // Each triangle's face normal agrees with its vertex normals: faces point out.
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var bb = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var face = Vector3.Cross(bb - a, c - a);
            // The cross product's length is twice the triangle's area, so a value near zero means
            // collapsed corners, as can happen at a sphere's poles or a cone's tip.
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: degenerate triangle {t / 3}");
            // The sum need not be normalised, because just the sign of its dot product with the
            // face matters.
            var vn = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, vn) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Box_HasFourVerticesAndTwoTrianglesPerFace()
    {
        var box = MeshBuilder.Box(1, 1, 1);
        // Six faces with four corners each give 24: corners are not shared between faces, since
        // each face needs its own flat normal.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(12, box.TriangleCount);
        Assert.Null(box.Colors);
    }

    [Fact]
    public void Plane_WithHeightFunction_LiftsVertices_AndTiltsNormals()
    {
        var plane = MeshBuilder.Plane(10, 10, 10, 10, (x, _) => x * 0.5f);
        // Ten cells a side need 11 by 11 = 121 vertices and 10 x 10 x 2 = 200 triangles. The edges
        // at x = -5 and 5 get heights of -2.5 and 2.5.
        Assert.Equal(121, plane.VertexCount);
        Assert.Equal(200, plane.TriangleCount);
        Assert.Equal(2.5f, plane.Bounds.Max.Y, 3);
        Assert.Equal(-2.5f, plane.Bounds.Min.Y, 3);
        // A surface rising 0.5 per unit of x has a normal leaning back by the same amount.
        var expected = Vector3.Normalize(new Vector3(-0.5f, 1f, 0f));
        foreach (var n in plane.Normals) Assert.True(Vector3.Distance(expected, n) < 1e-3f);
    }

    [Fact]
    public void Combine_BakesTransformsAndColours()
    {
        var box = MeshBuilder.Box(1, 1, 1);
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var combined = MeshBuilder.Combine(
        [
            MeshBuilder.Part(box, new Vector3(0, 0.5f, 0), red),
            MeshBuilder.Part(box, new Vector3(0, 2f, 0), green, new Vector3(0, 45, 0), new Vector3(1, 2, 1)),
        ]);
        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(24, combined.TriangleCount);
        Assert.NotNull(combined.Colors);
        Assert.All(combined.Colors!.Take(24), c => Assert.Equal(red, c));
        Assert.All(combined.Colors!.Skip(24), c => Assert.Equal(green, c));
        // The first box fills y from 0 to 1. The second is scaled to height 2 around y = 2, so it
        // fills 1 to 3.
        Assert.Equal(0f, combined.Bounds.Min.Y, 3);
        Assert.Equal(3f, combined.Bounds.Max.Y, 3);
        // The rotated box reaches out to half its diagonal.
        Assert.Equal(MathF.Sqrt(0.5f), combined.Bounds.Max.X, 3);
        // The second part is scaled unevenly, so its normals keep unit length only if they are
        // normalised after the transform.
        foreach (var n in combined.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Combine_WithMirroringMatrix_KeepsFacesOutward()
    {
        var cone = MeshBuilder.Cone(1, 2, 8);
        // Mirroring one axis reverses the winding of a triangle. Combine has to swap the index
        // order to make up for it, or the faces would oppose their normals.
        var mirrored = MeshBuilder.Combine([(cone, Matrix4x4.CreateScale(-1, 1, 1), Color.White)]);
        for (var t = 0; t < mirrored.Indices.Length; t += 3)
        {
            var a = mirrored.Vertices[mirrored.Indices[t]];
            var face = Vector3.Cross(mirrored.Vertices[mirrored.Indices[t + 1]] - a, mirrored.Vertices[mirrored.Indices[t + 2]] - a);
            Assert.True(Vector3.Dot(face, mirrored.Normals[mirrored.Indices[t]]) > 0f);
        }
    }

    [Fact]
    public void Mesh_RejectsMismatchedStreams_AndBadIndices()
    {
        // The first mesh has a vertex without a normal; the second has index 1 when 0 is the last
        // valid one.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [], [Vector2.Zero], []));
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
    }

    [Fact]
    public void MarkChanged_BumpsVersion_AndRecomputesBounds()
    {
        var box = MeshBuilder.Box(1, 1, 1);
        var v = box.Version;
        box.Vertices[0] = new Vector3(5, 0, 0);
        box.MarkChanged();
        Assert.Equal(v + 1, box.Version);
        // The box reached 0.5 before the corner moved, so 5 shows that MarkChanged measured the
        // edited vertices again.
        Assert.Equal(5f, box.Bounds.Max.X);
    }
}
