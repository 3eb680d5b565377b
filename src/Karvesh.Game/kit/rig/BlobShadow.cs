using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Kit.Rig;

/// <summary>
/// A soft dark disc on the ground under a character, for when the sun casts no shadows (software GL turns them
/// off): without it the soldiers float. It follows the body, stretches under a fallen one and, standing, away from
/// a low sun (a long shadow at dawn and dusk, a pool at noon), and hides itself whenever real shadows are on.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    private const float Lift = 0.06f;
    private static readonly Lazy<Mesh> Disc = new(() => SoftDisc(0.5f, 16, Color.Black, 0.55f, 0.42f));
    private static readonly Material Shade = new() { Color = Color.White, Transparent = true };

    private MeshRenderer? renderer;
    private Transform? shadow;

    /// <summary>What the disc follows (the character's body).</summary>
    public Transform? Target { get; set; }

    public float Radius { get; set; } = 0.42f;

    /// <summary>How tall what casts it stands: the low sun throws the shadow that far over its tangent.</summary>
    public float Height { get; set; } = 1.8f;

    /// <summary>A shadow is never thrown further than this many times <see cref="Height"/> (a sun at the horizon).</summary>
    public const float MaxStretch = 2.5f;

    /// <summary>The disc's own renderer (tests read whether it shows).</summary>
    public MeshRenderer? Renderer => renderer;

    public static Mesh DiscMesh => Disc.Value;

    protected override void Awake()
    {
        var go = World.CreateObject("Blob shadow", Transform);
        go.Layer = GameObject.Layer;
        shadow = go.Transform;
        renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = Disc.Value;
        renderer.Material = Shade;
        renderer.CastShadows = false;
        renderer.ReceiveShadows = false;
    }

    protected override void LateUpdate()
    {
        if (renderer is null || shadow is null) return;
        var show = !World.Rendering.Settings.ShadowsEnabled;
        if (renderer.Enabled != show) renderer.Enabled = show;
        if (!show) return;
        var target = Target ?? Transform;
        var at = target.Position;
        var feet = Transform.Position.Y;
        var fallen = GetComponent<CharacterMotor>() is { } m ? m.DeathAmount : 0f;
        var back = target.Rotation;
        var d = Radius * 2f;
        var reach = Reach(World.Rendering.SunDirection, Height * (1f - fallen));
        if (reach > 0.01f)
        {
            // Standing (or falling) in a low sun: a long ellipse from the feet, away from the sun.
            var sun = World.Rendering.SunDirection;
            var away = Vector3.Normalize(new Vector3(sun.X, 0f, sun.Z));
            shadow.Position = new Vector3(at.X + away.X * reach * 0.5f, feet + Lift, at.Z + away.Z * reach * 0.5f);
            shadow.Rotation = Engine.MathUtil.LookRotation(away);
            shadow.LocalScale = new Vector3(d * (1f + fallen * 0.3f), 1f, d + reach);
            return;
        }
        // A fallen body lies behind its feet: the shadow moves and stretches with it.
        var offset = Vector3.Transform(new Vector3(0f, 0f, -0.6f * fallen), back);
        shadow.Position = new Vector3(at.X + offset.X, feet + Lift, at.Z + offset.Z);
        shadow.Rotation = back;
        shadow.LocalScale = new Vector3(d * (1f + fallen * 0.3f), 1f, d * (1f + fallen * 1.6f));
    }

    /// <summary>How far a sun travelling along <paramref name="sunDirection"/> throws the shadow of something this tall.</summary>
    public static float Reach(Vector3 sunDirection, float height)
    {
        var l = sunDirection.Length();
        if (l < 1e-6f || height <= 0f) return 0f;
        var down = -sunDirection.Y / l;
        if (down <= 1e-3f) return 0f;
        var across = MathF.Sqrt(MathF.Max(0f, 1f - down * down));
        return MathF.Min(height * across / down, height * MaxStretch);
    }

    /// <summary>A disc facing up in <paramref name="tint"/>, most opaque in the middle and clear at the rim (shadows, stains).</summary>
    public static Mesh SoftDisc(float radius, int segments, Color tint, float centreAlpha, float midAlpha)
    {
        var vertices = new Vector3[1 + segments * 2];
        var normals = new Vector3[vertices.Length];
        var uvs = new Vector2[vertices.Length];
        var colors = new Color[vertices.Length];
        var indices = new List<int>();
        vertices[0] = Vector3.Zero;
        colors[0] = tint with { A = centreAlpha };
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            vertices[1 + i] = dir * (radius * 0.55f);
            colors[1 + i] = tint with { A = midAlpha };
            vertices[1 + segments + i] = dir * radius;
            colors[1 + segments + i] = tint with { A = 0f };
        }
        for (var i = 0; i < vertices.Length; i++)
        {
            normals[i] = Vector3.UnitY;
            uvs[i] = new Vector2(0.5f, 0.5f);
        }
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            // Wound so that (b − a) × (c − a) points up.
            indices.AddRange([0, 1 + i, 1 + j]);
            indices.AddRange([1 + i, 1 + segments + i, 1 + segments + j]);
            indices.AddRange([1 + i, 1 + segments + j, 1 + j]);
        }
        return new Mesh(vertices, normals, uvs, [.. indices], colors, "blob shadow");
    }
}
