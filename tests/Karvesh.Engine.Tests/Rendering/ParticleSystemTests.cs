/*
 * Exercises the particle system's emission, pool limit, lifetimes, bursts, simulation space and
 * registration with the world. Make builds a world on a ManualClock with one configured system,
 * and Frames moves that clock and steps the world frame by frame. Counts are therefore tied to
 * simulated seconds, at 60 frames each unless a test says otherwise. Tests that need an exact
 * number of particles turn PlayOnAwake off and call Emit themselves.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.Tests.Support;

namespace Karvesh.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private static (World World, ManualClock Clock, ParticleSystem Ps) Make(Action<ParticleSystem>? setup = null)
    {
        var clock = new ManualClock();
        var world = new World(new WorldOptions { Clock = clock });
        var go = world.CreateObject("fx");
        // The object stays inactive while setup runs, so play on awake starts with the finished
        // settings when it is activated. Adding the component to an active object would start it
        // on the defaults.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        go.SetActive(true);
        return (world, clock, ps);
    }

    private static void Frames(World world, ManualClock clock, int n, double dt = 1.0 / 60)
    {
        for (var i = 0; i < n; i++)
        {
            // The clock must move before the step, which reads the new time; a step without it
            // would simulate no time.
            clock.Advance(dt);
            world.Step();
        }
    }

    [Fact]
    public void Emission_ReachesSteadyState_WithoutGrowingOrAllocating()
    {
        var (world, clock, ps) = Make(p =>
        {
            p.MaxParticles = 200;
            p.EmissionRate = 100f;
            p.StartLifetime = new FloatRange(0.5f, 1f);
            p.GravityModifier = 1f;
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        });
        // Two seconds is twice the longest lifetime, so births and deaths have levelled out. At
        // 100 a second with lives of 0.5 to 1 s, about 75 are alive, and 100 is the ceiling.
        Frames(world, clock, 120);
        Assert.True(ps.ParticleCount > 40, $"only {ps.ParticleCount} alive");
        Assert.True(ps.ParticleCount <= 100);
        // Simulate is called directly so that the measurement covers the particle system alone,
        // without the rest of a world step.
        Assert.Equal(0, Allocations.Steady(() => { for (var i = 0; i < 300; i++) ps.Simulate(1f / 60); }));
        Assert.Equal(200, ps.MaxParticles);
    }

    [Fact]
    public void Pool_CapsParticleCount()
    {
        var (_, _, ps) = Make(p =>
        {
            p.PlayOnAwake = false;
            p.MaxParticles = 16;
        });
        ps.Emit(100);
        // The 84 particles that do not fit the pool are dropped without an error.
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Lifetime_EndsParticles_AndStoppedSystemStopsPlaying()
    {
        var (world, clock, ps) = Make(p =>
        {
            p.PlayOnAwake = false;
            p.StartLifetime = 1f;
        });
        ps.Emit(10);
        // Thirty frames are 0.5 s, half of the 1 s life; the next 40 bring the age to about 1.17
        // s, past its end.
        Frames(world, clock, 30);
        Assert.Equal(10, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.InRange(p.NormalizedAge, 0.4f, 0.6f));
        Frames(world, clock, 40);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Frames(world, clock, 30);
        ps.Stop();
        Assert.True(ps.IsPlaying, "still playing while particles live");
        // Stop ends emission but lets live particles finish. The youngest has at most 1 s left,
        // and 70 frames outlast that.
        Frames(world, clock, 70);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_FireOncePerCycle_AndNonLoopingEnds()
    {
        var (world, clock, ps) = Make(p =>
        {
            p.EmissionRate = 0f;
            p.Duration = 1f;
            p.Looping = false;
            p.StartLifetime = 5f;
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.Bursts.Add(new ParticleBurst(0.5f, 3));
        });
        // The burst at time 0 fires on activation, before any frame has run.
        Assert.Equal(5, ps.ParticleCount);
        Frames(world, clock, 40);
        Assert.Equal(8, ps.ParticleCount);
        // That makes 100 frames, about 1.67 s. A looping system would have started a second cycle
        // at 1 s and fired again; the 5 s lifetime rules out deaths hiding it.
        Frames(world, clock, 60);
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void TimeScaleZero_FreezesParticles()
    {
        var (world, clock, ps) = Make(p => p.StartLifetime = 1f);
        Frames(world, clock, 10);
        var n = ps.ParticleCount;
        var first = ps.Particles[0].Position;
        world.Time.TimeScale = 0f;
        // The clock goes on advancing here, so the particles must follow scaled game time and not
        // the clock.
        Frames(world, clock, 100);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(first, ps.Particles[0].Position);
    }

    [Fact]
    public void ConeShape_EmitsAlongForward_AndLocalSpaceFollowsEmitter()
    {
        var (world, clock, ps) = Make(p =>
        {
            p.PlayOnAwake = false;
            p.ShapeAngle = 10f;
            p.StartSpeed = 10f;
            p.SimulationSpace = SimulationSpace.Local;
        });
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);
        ps.Emit(20);
        // Six frames at speed 10 carry a particle about 1 unit, and a 10 degree cone takes little
        // off that, so 0.5 leaves a margin.
        Frames(world, clock, 6);
        foreach (var p in ps.Particles)
        {
            var world0 = Vector3.Transform(p.Position, ps.SimulationToWorld);
            Assert.True(world0.X > 0.5f, $"particle at {world0} did not go along the emitter's forward (+X)");
        }
        // Local particles are stored relative to the emitter, so moving it shifts their world
        // positions at once, with no step needed.
        ps.Transform.Position = new Vector3(0, 100, 0);
        foreach (var p in ps.Particles) Assert.True(Vector3.Transform(p.Position, ps.SimulationToWorld).Y > 99f);
    }

    [Fact]
    public void DisablingTheObject_ClearsAndUnregisters()
    {
        var (world, clock, ps) = Make();
        Frames(world, clock, 10);
        Assert.Equal(1, world.Rendering.ParticleSystems.Length);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, world.Rendering.ParticleSystems.Length);
    }

    [Fact]
    public void Instantiated_Copy_HasItsOwnPool()
    {
        var (world, clock, ps) = Make(p => p.PlayOnAwake = false);
        ps.Emit(5);
        var copy = world.Instantiate(ps.GameObject).GetComponent<ParticleSystem>()!;
        copy.Emit(2);
        // Emitting from the copy must leave the source's count alone, which fails if the two share
        // particle storage.
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(2, copy.ParticleCount);
        Frames(world, clock, 1);
        Assert.Equal(2, world.Rendering.ParticleSystems.Length);
    }
}
