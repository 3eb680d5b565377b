/*
 * Keeps the marks of a fight in pools: stains and shock rings are meshes animated by hand, casings
 * and debris are particles. Build must run first, as it fills both mark arrays and makes the
 * emitters. Blood and Blast then take the next slot in ring order, overwriting the oldest mark,
 * and hand it to Start, which records its birth time. Update works out each live mark's size and
 * opacity from its age alone and calls Stop when its time is up.
 */
using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Game.Kit.Rig;

namespace Karvesh.Game.Kit;

/// <summary>
/// What a fight leaves behind, pooled like the other effects: brass casings thrown from the guns, blood that
/// pools on the ground and fades, the dust ring a grenade pushes out and the debris it throws.
/// </summary>
public sealed class FightMarks : Behaviour
{
    public const int StainCount = 24;
    public const float StainTime = 12f;
    private const int RingCount = 6;
    private const float RingTime = 0.45f;

    private readonly Mark[] stains = new Mark[StainCount];
    private readonly Mark[] rings = new Mark[RingCount];
    private ParticleSystem? casings;
    private ParticleSystem? debris;
    private int nextStain;
    private int nextRing;
    /// <summary>
    /// Counts hits on characters, not stains; its parity picks which hits may leave one.
    /// </summary>
    private int bloodHits;

    /// <summary>
    /// One pooled stain or ring. As a struct in an array it has to be changed through a ref, or the
    /// change is lost with the copy. Size is a width for stains and the blast radius for rings.
    /// </summary>
    private struct Mark
    {
        public GameObject Object;
        public Material Material;
        public float Born;
        public float Size;
        public bool Live;
    }

    /// <summary>Stains on the ground now (tests read it).</summary>
    public int LiveStains
    {
        get
        {
            var n = 0;
            for (var i = 0; i < stains.Length; i++) if (stains[i].Live) n++;
            return n;
        }
    }

    /// <summary>
    /// Gives 0 for a slot not in use, since its material keeps the last alpha it had. The index
    /// must lie from 0 to StainCount - 1.
    /// </summary>
    public float StainAlpha(int index) => stains[index].Live ? stains[index].Material.Color.A : 0f;

    public int LiveRings
    {
        get
        {
            var n = 0;
            for (var i = 0; i < rings.Length; i++) if (rings[i].Live) n++;
            return n;
        }
    }

    public int CasingsInFlight => casings?.ParticleCount ?? 0;

    internal void Build(Transform parent)
    {
        // Stains and rings start with alpha 0 and take their visible opacity from Update.
        var stainMesh = BlobShadow.SoftDisc(0.5f, 12, Color.White, 1f, 0.85f);
        for (var i = 0; i < StainCount; i++)
            stains[i] = NewMark(parent, "Blood stain", stainMesh, new Color(0.32f, 0.03f, 0.02f, 0f));
        var ringMesh = Ring(0.5f, 0.82f, 28);
        for (var i = 0; i < RingCount; i++)
            rings[i] = NewMark(parent, "Shock ring", ringMesh, new Color(0.96f, 0.88f, 0.70f, 0f));

        casings = Particles(parent, "Casings", new Color(0.86f, 0.66f, 0.26f), 0.05f, 40);
        casings.StartLifetime = new FloatRange(0.7f, 1.0f);
        casings.StartSpeed = new FloatRange(1.8f, 2.8f);
        casings.ShapeAngle = 20f;
        casings.GravityModifier = 1f;

        debris = Particles(parent, "Debris", new Color(0.30f, 0.24f, 0.18f), 0.14f, 96);
        debris.StartLifetime = new FloatRange(0.9f, 1.5f);
        debris.StartSpeed = new FloatRange(4f, 10f);
        debris.ShapeAngle = 55f;
        debris.GravityModifier = 1.3f;
    }

    /// <summary>A casing flicked out to the right of the gun, a little behind the muzzle.</summary>
    public void Casing(Vector3 muzzle, Vector3 direction)
    {
        if (casings is null) return;
        // The cross product with up gives a level vector to the side. It shrinks to zero when the
        // gun points straight up or down, and normalizing that would give NaN, so X stands in.
        var right = Vector3.Cross(Vector3.UnitY, direction);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        casings.Transform.Position = muzzle - direction * 0.55f + right * 0.06f;
        // Throws the casing mostly sideways, with some lift and a slight backward lean.
        casings.Transform.Rotation = MathUtil.LookRotation(right + Vector3.UnitY * 0.8f - direction * 0.2f);
        casings.Emit(1);
    }

    /// <summary>Blood from a hit runs down to the ground under it (one stain every other hit).</summary>
    public void Blood(Vector3 hitPoint)
    {
        // The first hit passes, the second is dropped, the third passes. The count moves on before
        // the ground is looked for, so a hit with no ground below still uses up its turn.
        if (bloodHits++ % 2 != 0) return;
        // The ray starts 0.1 above the hit so that a point right at the floor still finds it. If
        // no level surface lies within 4 units, no slot is taken.
        if (!World.Physics.Raycast(hitPoint + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, out var ground, 4f, KitLayers.Level)) return;
        ref var m = ref stains[nextStain];
        nextStain = (nextStain + 1) % StainCount;
        // Each slot lies at its own height, from 0.050 to 0.073, so overlapping stains do not
        // flicker against each other. nextStain has already moved on here: slot 0 uses 1 and slot
        // 23 uses 0.
        m.Object.Transform.Position = ground.Point + new Vector3(0f, 0.05f + nextStain * 0.001f, 0f);
        // The random turn shows because Update scales a stain to an oval, with its depth 0.8 of
        // its width.
        m.Object.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, World.Random.Value * MathF.Tau);
        m.Size = 0.5f + World.Random.Value * 0.4f;
        Start(ref m);
    }

    /// <summary>The ring of dust a blast pushes out along the ground, and the dirt it throws up.</summary>
    public void Blast(Vector3 at, float radius)
    {
        ref var m = ref rings[nextRing];
        nextRing = (nextRing + 1) % RingCount;
        m.Object.Transform.Position = at + new Vector3(0f, 0.08f, 0f);
        m.Size = radius;
        Start(ref m);
        if (debris is not null)
        {
            debris.Transform.Position = at + new Vector3(0f, 0.1f, 0f);
            debris.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY);
            debris.Emit(16);
        }
    }

    /// <summary>
    /// Puts a mark in play, or restarts one that is still showing when the pool has wrapped.
    /// Position and Size are set by the caller; scale and alpha are left to Update.
    /// </summary>
    private void Start(ref Mark m)
    {
        m.Born = Time.Time;
        m.Live = true;
        if (!m.Object.ActiveSelf) m.Object.SetActive(true);
    }

    protected override void Update()
    {
        var now = Time.Time;
        for (var i = 0; i < stains.Length; i++)
        {
            ref var m = ref stains[i];
            if (!m.Live) continue;
            var age = now - m.Born;
            if (age >= StainTime)
            {
                Stop(ref m);
                continue;
            }
            // Spreads in the first second, then dries and fades over the rest.
            var spread = MathUtil.SmoothStep(0.35f, 1f, MathUtil.Clamp01(age));
            m.Object.Transform.LocalScale = new Vector3(m.Size * spread, 1f, m.Size * spread * 0.8f);
            // Holds 0.85 until age 2, then falls evenly to 0 at StainTime: at 7 seconds it is half
            // faded, at 0.425.
            var alpha = 0.85f * (1f - MathUtil.Clamp01((age - 2f) / (StainTime - 2f)));
            m.Material.Color = m.Material.Color with { A = alpha };
        }
        for (var i = 0; i < rings.Length; i++)
        {
            ref var m = ref rings[i];
            if (!m.Live) continue;
            var t = (now - m.Born) / RingTime;
            if (t >= 1f)
            {
                Stop(ref m);
                continue;
            }
            // Grows fast and then slows: halfway through its time the ring has made 0.75 of its
            // growth.
            var grow = 1f - (1f - t) * (1f - t);
            // The ring mesh is 1 unit across, so this scale is its diameter. A blast radius of 6
            // ends at 13.2 across, and at half time gives 1 + 12.2 * 0.75 = 10.15.
            var d = MathUtil.LerpUnclamped(1f, m.Size * 2.2f, grow);
            m.Object.Transform.LocalScale = new Vector3(d, 1f, d);
            m.Material.Color = m.Material.Color with { A = 0.75f * (1f - t) };
        }
    }

    private static void Stop(ref Mark m)
    {
        m.Live = false;
        m.Object.SetActive(false);
    }

    private Mark NewMark(Transform parent, string name, Mesh mesh, Color color)
    {
        var go = World.CreateObject(name, parent);
        // Each mark gets its own material because each fades on its own; a shared one would fade
        // them all together.
        var material = new Material { Color = color, Transparent = true };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        go.SetActive(false);
        return new Mark { Object = go, Material = material };
    }

    private ParticleSystem Particles(Transform parent, string name, Color color, float size, int max)
    {
        var ps = World.CreateObject(name, parent).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.EmissionRate = 0f;
        ps.MaxParticles = max;
        ps.StartSize = new FloatRange(size * 0.7f, size);
        ps.StartColor = color;
        // Stays opaque for 80 percent of its life and fades only at the end, so pieces can be seen
        // to land.
        ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.8f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.CollisionEnabled = true;
        ps.CollisionLayerMask = KitLayers.Level;
        ps.Bounce = 0.3f;
        return ps;
    }

    /// <summary>A flat ring facing up, clear at both edges and densest between them.</summary>
    private static Mesh Ring(float outer, float innerFraction, int segments)
    {
        var inner = outer * innerFraction;
        var middle = (outer + inner) * 0.5f;
        // Three circles of vertices one after another: inner, middle, outer. With 28 segments they
        // start at 0, 28 and 56, which the index code below relies on.
        var vertices = new Vector3[segments * 3];
        var colors = new Color[vertices.Length];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var indices = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            vertices[i] = dir * inner;
            vertices[segments + i] = dir * middle;
            vertices[segments * 2 + i] = dir * outer;
            colors[i] = new Color(1f, 1f, 1f, 0f);
            colors[segments + i] = Color.White;
            colors[segments * 2 + i] = new Color(1f, 1f, 1f, 0f);
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            normals[i] = Vector3.UnitY;
            // One texture point for the whole ring, so its soft edges come from the vertex colours
            // alone.
            uvs[i] = new Vector2(0.5f, 0.5f);
        }
        for (var band = 0; band < 2; band++)
        {
            // Band 0 joins the inner circle to the middle one, band 1 the middle to the outer.
            var a0 = band * segments;
            var b0 = (band + 1) * segments;
            for (var i = 0; i < segments; i++)
            {
                // Wraps the last segment back to the first vertex, which closes the ring.
                var j = (i + 1) % segments;
                // This corner order makes the triangles face up, in line with the normals;
                // swapping two corners would turn them over.
                indices.AddRange([a0 + i, b0 + i, b0 + j]);
                indices.AddRange([a0 + i, b0 + j, a0 + j]);
            }
        }
        return new Mesh(vertices, normals, uvs, [.. indices], colors, "shock ring");
    }
}
