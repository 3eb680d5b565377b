using System.Numerics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// Everything that is drawn: cameras, renderers, lights, particle systems and lines, registered while enabled;
/// the world's look (<see cref="Settings"/>); culling; and the hand-over of each frame to the backend.
/// </summary>
public sealed partial class RenderSystem
{
    private readonly World world;
    private readonly List<Camera> cameras = new();
    internal readonly Registry<MeshRenderer> renderers = new();
    internal readonly Registry<Light> lights = new();
    internal readonly Registry<ParticleSystem> particles = new();
    internal readonly Registry<ILineRegistration> lines = new();

    internal RenderSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>The backend that draws; null in headless worlds.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Text measurement; the backend replaces the estimate with its font data.</summary>
    public IFontMetrics FontMetrics { get; set; } = EstimatedFontMetrics.Instance;

    public RenderSettings Settings { get; } = new();

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public ReadOnlySpan<MeshRenderer> Renderers => renderers.AsSpan();

    public ReadOnlySpan<Light> Lights => lights.AsSpan();

    public ReadOnlySpan<ParticleSystem> ParticleSystems => particles.AsSpan();

    public int LineCount => lines.Count;

    public ILineSource GetLine(int index) => lines[index];

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag("MainCamera")) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The first enabled directional light: the one that lights the world and casts the shadows.</summary>
    public Light? Sun
    {
        get
        {
            var span = lights.AsSpan();
            foreach (var l in span)
                if (l.Type == LightType.Directional) return l;
            return null;
        }
    }

    /// <summary>Direction the sunlight travels (from the sun light, else the settings' fallback).</summary>
    public Vector3 SunDirection => Sun?.Direction ?? Settings.FallbackSunDirection;

    /// <summary>Fills <paramref name="results"/> with the enabled cameras by increasing depth (stable for equal depths).</summary>
    public void GetCamerasByDepth(List<Camera> results)
    {
        results.Clear();
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var at = results.Count;
            while (at > 0 && results[at - 1].Depth > c.Depth) at--;
            results.Insert(at, c);
        }
    }

    /// <summary>Renderers with a mesh, on a layer in the mask, whose bounding sphere touches the frustum.</summary>
    public void Cull(in Frustum frustum, int layerMask, List<MeshRenderer> results, bool shadowCastersOnly = false)
    {
        results.Clear();
        var span = renderers.AsSpan();
        for (var i = 0; i < span.Length; i++)
        {
            var r = span[i];
            if (shadowCastersOnly && !r.CastShadows) continue;
            if ((layerMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (!r.TryGetWorldSphere(out var center, out var radius)) continue;
            if (frustum.Intersects(center, radius)) results.Add(r);
        }
    }

    /// <summary>What <paramref name="camera"/> sees, by its view, projection and culling mask.</summary>
    public void Cull(Camera camera, List<MeshRenderer> results) =>
        Cull(Frustum.FromViewProjection(camera.ViewProjectionMatrix), camera.CullingMask, results);

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    internal void Render() => Backend?.RenderFrame(world);
}
