using System.Numerics;
using Karvesh.Engine.Core;

namespace Karvesh.Engine.Rendering;

/// <summary>Draws a mesh at the object's transform with a shared material; takes part in culling by its bounds.</summary>
public sealed class MeshRenderer : Behaviour, IRegistered
{
    private int sphereTransformVersion = -1;
    private int sphereMeshVersion = -1;
    private Mesh? sphereMesh;
    private Vector3 sphereCenter;
    private float sphereRadius;

    public Mesh? Mesh { get; set; }

    /// <summary>Shared between renderers: changing it changes every renderer that uses it.</summary>
    public Material? Material { get; set; }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public Matrix4x4 WorldMatrix => Transform.LocalToWorld;

    /// <summary>World bounding sphere of the mesh, recomputed only when the transform or the mesh changed.</summary>
    public bool TryGetWorldSphere(out Vector3 center, out float radius)
    {
        var mesh = Mesh;
        if (mesh is null)
        {
            center = default;
            radius = 0f;
            return false;
        }
        var t = Transform;
        var matrix = t.LocalToWorld;
        if (t.Version != sphereTransformVersion || mesh != sphereMesh || mesh.Version != sphereMeshVersion)
        {
            var b = mesh.Bounds;
            sphereCenter = Vector3.Transform(b.Center, matrix);
            var sx = new Vector3(matrix.M11, matrix.M12, matrix.M13).Length();
            var sy = new Vector3(matrix.M21, matrix.M22, matrix.M23).Length();
            var sz = new Vector3(matrix.M31, matrix.M32, matrix.M33).Length();
            sphereRadius = (b.Extents * new Vector3(sx, sy, sz)).Length();
            sphereTransformVersion = t.Version;
            sphereMesh = mesh;
            sphereMeshVersion = mesh.Version;
        }
        center = sphereCenter;
        radius = sphereRadius;
        return true;
    }

    protected internal override void OnEnable() => World.Rendering.renderers.Add(this);

    protected internal override void OnDisable() => World.Rendering.renderers.Remove(this);

    protected internal override void OnCopied()
    {
        ((IRegistered)this).RegistrySlot = -1;
        sphereTransformVersion = -1;
    }
}
