using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Diagnostics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.StoryAssets;

/// <summary>
/// Paints the game's own character models into a picture: the mesh posed as the game poses it, each triangle
/// filled in its vertex colour with a key light and a cool fill, hidden faces left out by a depth buffer. The
/// pictures then show the same Maya and the same soldier the player meets.
/// </summary>
public static class RigPainter
{
    /// <summary>Maya standing free, as the rescue leaves her: a headless world runs her animator through it.</summary>
    public static Mesh MayaRescued()
    {
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Clock = clock, Log = NullLog.Instance });
        var root = world.CreateObject("Maya");
        var body = world.CreateObject("Body", root.Transform);
        var maya = root.AddComponent<HostageAnimator>();
        maya.Build(world, body.Transform, SoldierLook.Maya, new Material());
        maya.Rescue();
        // Into the relieved idle, between breaths and before the hands go up.
        for (var i = 0; i < (int)((HostageAnimator.StandSeconds + 0.2f) * 60f); i++)
        {
            clock.Advance(1.0 / 60.0);
            world.Step();
        }
        var skin = SoldierSkin.For(SoldierLook.Maya);
        var bones = new Transform[SoldierSkeleton.BoneCount];
        for (var b = 0; b < bones.Length; b++) bones[b] = maya.Bone((SoldierBone)b);
        var mesh = skin.NewMesh("maya picture");
        skin.Apply(bones, new Matrix4x4[SoldierSkeleton.BoneCount], mesh);
        return mesh;
    }

    /// <summary>Our soldier at low ready, rifle in both hands.</summary>
    public static Mesh Operator() => SoldierStatue.Mesh(SoldierLook.Player, CharacterFactory.Rifle);

    /// <summary>
    /// Draws <paramref name="mesh"/> (metres, feet at the origin, facing +z) standing on <paramref name="groundY"/>
    /// at <paramref name="x"/>, <paramref name="pixelsPerMetre"/> tall, turned by <paramref name="yawDegrees"/>
    /// (0 faces the viewer), lit by <paramref name="light"/> in <paramref name="key"/> and filled in <paramref name="fill"/>.
    /// </summary>
    public static void Draw(Canvas c, Mesh mesh, float x, float groundY, float pixelsPerMetre, float yawDegrees,
        Vector3 light, (float R, float G, float B) key, (float R, float G, float B) fill)
    {
        // Seen from +z looking back along −z, so the model's face (+z) is towards the viewer at yaw 0 and its
        // right hand (+x) on the picture's left.
        var turn = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        var v = mesh.Vertices;
        var p = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var w = Vector3.Transform(v[i], turn);
            p[i] = new Vector3(x - w.X * pixelsPerMetre, groundY - w.Y * pixelsPerMetre, w.Z);
        }
        var l = Vector3.Normalize(light);
        var depth = new float[c.Width * c.Height];
        Array.Fill(depth, float.NegativeInfinity);
        var idx = mesh.Indices;
        var colours = mesh.Colors;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            int ia = idx[t], ib = idx[t + 1], ic = idx[t + 2];
            var wa = Vector3.Transform(v[ia], turn);
            var n = Vector3.Cross(Vector3.Transform(v[ib], turn) - wa, Vector3.Transform(v[ic], turn) - wa);
            if (n.LengthSquared() < 1e-14f) continue;
            n = Vector3.Normalize(n);
            if (n.Z <= 0f) continue;
            var lit = MathF.Max(0f, Vector3.Dot(n, l));
            var sky = 0.5f + 0.5f * n.Y;
            var baseColour = colours is null ? Karvesh.Engine.Graphics.Color.White : colours[ia];
            var col = (baseColour.R * (key.R * lit + fill.R * sky), baseColour.G * (key.G * lit + fill.G * sky), baseColour.B * (key.B * lit + fill.B * sky));
            Fill(c, depth, p[ia], p[ib], p[ic], col);
        }
    }

    private static void Fill(Canvas c, float[] depth, Vector3 a, Vector3 b, Vector3 d, (float, float, float) col)
    {
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X))));
        var maxX = Math.Min(c.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
        var maxY = Math.Min(c.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
        var area = Edge(a, b, d.X, d.Y);
        if (MathF.Abs(area) < 1e-6f) return;
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                var w0 = Edge(b, d, px, py) / area;
                var w1 = Edge(d, a, px, py) / area;
                var w2 = Edge(a, b, px, py) / area;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * d.Z;
                var k = y * c.Width + x;
                if (z <= depth[k]) continue;
                depth[k] = z;
                c.Blend(x, y, col, 1f);
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
