using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karvesh.Engine.Raylib;

/// <summary>
/// The engine-free baseline: takes the geometry the world's renderers show right now (mesh, world matrix,
/// colour) once, then draws it every frame with plain raylib calls — DrawMesh with one material and the same
/// lit shader, no culling, no shadows, no objects, no interface — so the engine's cost shows side by side.
/// </summary>
public sealed class RawRaylibBench
{
    private readonly RaylibRenderBackend backend;
    private readonly World world;
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 Matrix, Raylib_cs.Color Color)> items = new();
    private readonly Raylib_cs.Material material;

    public RawRaylibBench(World world, RaylibRenderBackend backend)
    {
        this.world = world;
        this.backend = backend;
        material = RL.LoadMaterialDefault();
        material.Shader = backend.LitShader;
        foreach (var r in world.Rendering.Renderers)
        {
            if (r.Mesh is null) continue;
            var gpu = backend.Gpu.Mesh(r.Mesh);
            if (gpu is null) continue;
            var color = RaylibRenderBackend.ToRl((r.Material ?? new Rendering.Material()).Color);
            var m = Matrix4x4.Transpose(r.WorldMatrix);
            foreach (var part in gpu.Parts) items.Add((part, m, color));
        }
    }

    /// <summary>Draw calls per frame.</summary>
    public int DrawCount => items.Count;

    /// <summary>Draws <paramref name="warmup"/> untimed frames, then times <paramref name="frames"/> frames (begin to swap).</summary>
    public unsafe BenchTimings RunFrames(int warmup, int frames)
    {
        var cam = world.Rendering.MainCamera ?? throw new InvalidOperationException("the raw bench needs a camera in the world");
        var times = new double[Math.Max(0, frames)];
        var clock = new Stopwatch();
        for (var f = -warmup; f < frames; f++)
        {
            clock.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(RaylibRenderBackend.ToRl(world.Rendering.Settings.FogColor));
            backend.BeginCamera(world.Rendering, cam, withShadows: false);
            foreach (var (mesh, matrix, color) in items)
            {
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                RL.DrawMesh(mesh, material, matrix);
            }
            backend.EndCamera();
            RL.EndDrawing();
            if (f >= 0) times[f] = clock.Elapsed.TotalMilliseconds;
        }
        return BenchTimings.From(times);
    }
}
