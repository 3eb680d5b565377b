using System.Numerics;
using Karvesh.Engine;
using Karvesh.Engine.Core;
using Karvesh.Engine.Rendering;

namespace Karvesh.Game.Campaign.Level;

/// <summary>
/// Gives each sector of a level its own light and blends between neighbours by where <see cref="Target"/> stands.
/// Sector i runs from save point i to save point i + 1; the change is spread over <see cref="BlendDistance"/> metres
/// that end at the save point, so a player placed on save point N (a restart there) stands fully in N's light and
/// the middle of the blend is half a blend short of it. Set every frame, allocating nothing.
/// </summary>
public sealed class SectorLighting : Behaviour
{
    public const float BlendDistance = 30f;

    private SkyLight[] lights = [];
    private Vector3[] boundaries = [];
    private Vector3[] across = [];

    /// <summary>What the light follows (the player); none leaves the light where it was last set.</summary>
    public Transform? Target { get; set; }

    /// <summary>The view whose far clip the fog keeps inside; none, the fog's own range.</summary>
    public Camera? View { get; set; }

    /// <summary>The sun the light turns and colours.</summary>
    public Light? Sun { get; set; }

    /// <summary>The light last set.</summary>
    public SkyLight Current { get; private set; }

    public int Sectors => lights.Length;

    /// <summary>
    /// Sets the sectors' lights in save-point order and the save points' places: <paramref name="points"/>[i] is
    /// where the light of <paramref name="sectors"/>[i] begins.
    /// </summary>
    public void Configure(IReadOnlyList<SkyLight> sectors, IReadOnlyList<Vector3> points)
    {
        if (sectors.Count == 0 || sectors.Count != points.Count) throw new ArgumentException("one place for each sector's light, and at least one");
        lights = [.. sectors];
        boundaries = new Vector3[Math.Max(0, sectors.Count - 1)];
        across = new Vector3[boundaries.Length];
        for (var i = 0; i < boundaries.Length; i++)
        {
            var d = points[i + 1] - points[i];
            d.Y = 0f;
            var dir = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
            across[i] = dir;
            boundaries[i] = points[i + 1] - dir * (BlendDistance * 0.5f);
        }
        Current = lights[0];
    }

    /// <summary>The light at a place: each boundary crossed (in part, inside its blend) hands over to the next sector.</summary>
    public SkyLight Sample(Vector3 position)
    {
        if (lights.Length == 0) return default;
        var light = lights[0];
        for (var i = 0; i < boundaries.Length; i++)
        {
            var t = Vector3.Dot(position - boundaries[i], across[i]) / BlendDistance + 0.5f;
            if (t <= 0f) continue;
            light = t >= 1f ? lights[i + 1] : SkyLight.Lerp(light, lights[i + 1], MathUtil.SmoothStep(0f, 1f, t));
        }
        return light;
    }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Sets the light for where the target stands now (the scene calls it once the player is placed).</summary>
    public void Apply()
    {
        if (lights.Length == 0) return;
        if (Target is { } target) Current = Sample(target.Position);
        Current.ApplyTo(World.Rendering.Settings, Sun, View is { } v ? v.FarClipPlane : float.PositiveInfinity);
    }
}
