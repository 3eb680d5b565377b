using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Physics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Camera-facing particles from a fixed pool (nothing is allocated once the pool exists): continuous emission,
/// bursts, explicit <see cref="Emit"/>, lifetime, speed, size and colour over life, gravity, local or world space,
/// a cone or sphere shape, and optional collision by ray casts against the physics world. A collision raises
/// OnParticleCollision on this object's behaviours (with the object hit) and on the hit object's behaviours
/// (with this object); <see cref="GetCollisionEvents"/> gives the details until the next update.
/// Simulated in LateUpdate on game time, so a time scale of 0 freezes it.
/// </summary>
public sealed class ParticleSystem : Behaviour, IRegistered
{
    private const float Gravity = 9.81f;
    private Particle[] particles = new Particle[128];
    private List<ParticleCollisionEvent> events = new();
    private List<GameObject> hitObjects = new();
    private List<ParticleBurst> bursts = new();
    private GameRandom? random;
    private int count;
    private bool playing;
    private bool emitting;
    private float cycleTime;
    private float emitAccumulator;

    /// <summary>Size of the pool; particles beyond it are not emitted.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            value = Math.Max(1, value);
            if (value == particles.Length) return;
            Array.Resize(ref particles, value);
            count = Math.Min(count, value);
        }
    }

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public FloatRange StartLifetime { get; set; } = 1.5f;

    public FloatRange StartSpeed { get; set; } = 4f;

    public FloatRange StartSize { get; set; } = 0.5f;

    /// <summary>Initial roll of the billboard in degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts => bursts;

    /// <summary>Multiple of the world's gravity pulling particles down.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    /// <summary>Size multiplier over normalized age; null keeps the start size.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    /// <summary>Colour multiplier over normalized age; null keeps the start colour.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public float ShapeRadius { get; set; } = 0.1f;

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    public bool CollisionEnabled { get; set; }

    public int CollisionLayerMask { get; set; } = ~0;

    /// <summary>0 kills a particle where it hits; above 0 it bounces with that share of its speed.</summary>
    public float Bounce { get; set; }

    /// <summary>Additive blending (fire, sparks, flashes) instead of alpha blending (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>Billboard picture; null draws a soft round spot.</summary>
    public Texture2D? Texture { get; set; }

    public bool IsPlaying => playing;

    public bool IsEmitting => playing && emitting;

    public int ParticleCount => count;

    /// <summary>The live particles, in simulation space (see <see cref="SimulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Maps particle positions to the world: the emitter's matrix in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public void Play()
    {
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitAccumulator = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (count == 0) playing = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    /// <summary>Copies the collisions with <paramref name="other"/> from the last update; returns how many.</summary>
    public int GetCollisionEvents(GameObject other, List<ParticleCollisionEvent> results)
    {
        results.Clear();
        for (var i = 0; i < events.Count; i++)
            if (events[i].GameObject == other) results.Add(events[i]);
        return results.Count;
    }

    protected internal override void Awake() => random ??= new GameRandom((int)World.Random.NextUInt());

    protected internal override void OnEnable()
    {
        World.Rendering.particles.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        World.Rendering.particles.Remove(this);
        playing = false;
        emitting = false;
        count = 0;
    }

    protected internal override void OnCopied()
    {
        ((IRegistered)this).RegistrySlot = -1;
        particles = new Particle[particles.Length];
        count = 0;
        events = new List<ParticleCollisionEvent>();
        hitObjects = new List<GameObject>();
        bursts = new List<ParticleBurst>(bursts);
        random = null;
        playing = false;
        emitting = false;
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds of game time.</summary>
    internal void Simulate(float dt)
    {
        events.Clear();
        hitObjects.Clear();
        if (dt <= 0f) return;
        var toWorld = SimulationToWorld;
        var local = SimulationSpace == SimulationSpace.Local;
        var down = local ? Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(Transform.Rotation)) : -Vector3.UnitY;
        var gravity = down * (Gravity * GravityModifier * dt);
        var damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var physics = CollisionEnabled ? World.Physics : null;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * damping;
            var previous = p.Position;
            p.Position += p.Velocity * dt;
            if (physics is not null && Collide(physics, ref p, previous, toWorld, local))
            {
                particles[i--] = particles[--count];
                continue;
            }
            var t = p.NormalizedAge;
            p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            p.Color = ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(t);
        }
        if (playing && emitting) AdvanceEmission(dt);
        if (playing && !emitting && count == 0) playing = false;
        DispatchCollisions();
    }

    private void AdvanceEmission(float dt)
    {
        var from = cycleTime;
        cycleTime += dt;
        emitAccumulator += EmissionRate * dt;
        var n = (int)emitAccumulator;
        emitAccumulator -= n;
        Emit(n);
        var duration = Math.Max(1e-3f, Duration);
        if (cycleTime < duration)
        {
            EmitBursts(from, cycleTime);
            return;
        }
        EmitBursts(from, duration);
        if (Looping)
        {
            cycleTime -= duration;
            EmitBursts(-1f, cycleTime);
        }
        else emitting = false;
    }

    private void EmitBursts(float after, float upTo)
    {
        for (var i = 0; i < bursts.Count; i++)
            if (bursts[i].Time > after && bursts[i].Time <= upTo) Emit(bursts[i].Count);
    }

    private void Spawn()
    {
        var rng = random ??= new GameRandom((int)World.Random.NextUInt());
        Vector3 position, direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = rng.OnUnitSphere;
            position = direction * (ShapeRadius * MathF.Cbrt(rng.Value));
        }
        else
        {
            var disc = rng.InsideUnitCircle;
            position = new Vector3(disc.X, disc.Y, 0f) * ShapeRadius;
            var spin = rng.Range(0f, MathF.Tau);
            var tilt = MathF.Acos(1f - rng.Value * (1f - MathF.Cos(ShapeAngle * MathUtil.Deg2Rad)));
            direction = new Vector3(MathF.Cos(spin) * MathF.Sin(tilt), MathF.Sin(spin) * MathF.Sin(tilt), MathF.Cos(tilt));
        }
        var speed = StartSpeed.Lerp(rng.Value);
        if (SimulationSpace == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            direction = Transform.TransformDirection(direction);
        }
        var size = StartSize.Lerp(rng.Value);
        ref var p = ref particles[count++];
        p.Position = position;
        p.Velocity = direction * speed;
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-3f, StartLifetime.Lerp(rng.Value));
        p.StartSize = size;
        p.Size = size * (SizeOverLifetime?.Evaluate(0f) ?? 1f);
        p.StartColor = StartColor;
        p.Color = ColorOverLifetime is null ? StartColor : StartColor * ColorOverLifetime.Evaluate(0f);
        p.Rotation = StartRotation.Lerp(rng.Value);
    }

    // True when the particle dies in the hit.
    private bool Collide(PhysicsWorld physics, ref Particle p, Vector3 previous, in Matrix4x4 toWorld, bool local)
    {
        var a = local ? Vector3.Transform(previous, toWorld) : previous;
        var b = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
        var delta = b - a;
        var length = delta.Length();
        if (length < 1e-6f) return false;
        if (!physics.Raycast(a, delta / length, out var hit, length, CollisionLayerMask, QueryTriggerInteraction.Ignore)) return false;
        var hitObject = hit.GameObject;
        var worldVelocity = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
        events.Add(new ParticleCollisionEvent { Intersection = hit.Point, Normal = hit.Normal, Velocity = worldVelocity, Collider = hit.Collider, GameObject = hitObject });
        if (hitObject is not null && !hitObjects.Contains(hitObject)) hitObjects.Add(hitObject);
        if (Bounce <= 0f) return true;
        var reflected = Vector3.Reflect(worldVelocity, hit.Normal) * Bounce;
        var point = hit.Point + hit.Normal * 0.01f;
        if (local)
        {
            Matrix4x4.Invert(toWorld, out var toLocal);
            p.Velocity = Vector3.TransformNormal(reflected, toLocal);
            p.Position = Vector3.Transform(point, toLocal);
        }
        else
        {
            p.Velocity = reflected;
            p.Position = point;
        }
        return false;
    }

    private void DispatchCollisions()
    {
        for (var i = 0; i < hitObjects.Count; i++)
        {
            var other = hitObjects[i];
            Deliver(GameObject, other);
            if (other != GameObject) Deliver(other, GameObject);
        }
    }

    private void Deliver(GameObject target, GameObject other)
    {
        if (!target.ActiveInHierarchy) return;
        var comps = target.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour { IsActiveAndEnabled: true } b) continue;
            try
            {
                b.OnParticleCollision(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on '{target.Name}' failed in OnParticleCollision: {ex}");
            }
        }
    }
}
