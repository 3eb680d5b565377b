using System.Numerics;
using BenchmarkDotNet.Attributes;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Physics;

namespace Karvesh.Bench;

/// <summary>Queries against a field of 500 boxes, a street layout's worth: the cost of one query, averaged over varied rays.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Rays = 1000;
    private readonly RaycastHit[] hits = new RaycastHit[16];
    private World world = null!;
    private PhysicsWorld physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, _) = BenchWorlds.Empty();
        for (var i = 0; i < 500; i++)
        {
            var go = world.CreateObject("B" + i);
            go.Transform.Position = new Vector3(i % 25 * 4f, 0.5f, i / 25 * 4f);
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f + i % 3, 2f);
        }
        world.Step();
        physics = world.Physics;
        if (Raycast() < Rays / 2) throw new InvalidOperationException("most rays should hit the field");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    private static Vector3 Origin(int i) => new(-2f, 0.5f, i % 97 * 0.8f);

    private static Vector3 Direction(int i) => Vector3.Normalize(new Vector3(1f, 0f, (i % 11 - 5) * 0.02f));

    /// <summary>Nearest hit; returns the number of hits.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        var count = 0;
        for (var i = 0; i < Rays; i++)
            if (physics.Raycast(Origin(i), Direction(i), out _, 200f)) count++;
        return count;
    }

    /// <summary>Every hit along the ray, sorted, into a reused buffer.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastAll()
    {
        var count = 0;
        for (var i = 0; i < Rays; i++) count += physics.RaycastAll(Origin(i), Direction(i), hits, 200f);
        return count;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int SphereCast()
    {
        var count = 0;
        for (var i = 0; i < Rays; i++)
            if (physics.SphereCast(Origin(i), 0.3f, Direction(i), out _, 50f)) count++;
        return count;
    }
}

/// <summary>One frame with one fixed step while 50 bodies land among 500 static boxes: the physics step at full load.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Steps = 50;
    private const double FixedStep = 0.02;
    private readonly List<GameObject> balls = new();
    private readonly List<Rigidbody> bodies = new();
    private int sleepers;
    private World world = null!;
    private ManualClock clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        (world, clock) = BenchWorlds.Empty();
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
        for (var i = 0; i < 500; i++)
        {
            var go = world.CreateObject("B" + i);
            go.Transform.Position = new Vector3(i % 25 * 4f - 50f, 0.5f, i / 25 * 4f - 40f);
            go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        }
        for (var i = 0; i < 50; i++)
        {
            var ball = world.CreateObject("Ball" + i);
            ball.Transform.Position = new Vector3(i % 10 * 4f - 18f, 3f + i / 10, i / 10 * 4f - 9f);
            ball.AddComponent<SphereCollider>().Radius = 0.4f;
            bodies.Add(ball.AddComponent<Rigidbody>());
            balls.Add(ball);
        }
        // First contacts and the JIT, before anything is measured.
        BenchWorlds.Frames(world, clock, 100, FixedStep);
    }

    // Any round that found a body asleep measured idle bodies: the figures would flatter the step.
    [GlobalCleanup]
    public void CheckAwake()
    {
        world.Dispose();
        if (sleepers > 0) throw new InvalidOperationException($"{sleepers} bodies were found asleep after a measured round");
    }

    /// <summary>Drops the balls again first (fifty position writes, nothing next to the steps), so every body is awake and landing while timed.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step()
    {
        for (var i = 0; i < balls.Count; i++) balls[i].Transform.Position = new Vector3(i % 10 * 4f - 18f, 1.5f, i / 10 * 4f - 9f);
        BenchWorlds.Frames(world, clock, Steps, FixedStep);
        for (var i = 0; i < bodies.Count; i++)
            if (bodies[i].IsSleeping) sleepers++;
    }
}
