namespace Karvesh.Engine.Rendering;

/// <summary>Everything that is drawn: cameras, renderers, lights, effects; hands the frame to the backend.</summary>
public sealed partial class RenderSystem
{
    private readonly World world;

    internal RenderSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>The backend that draws; null in headless worlds.</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>Text measurement; the backend replaces the estimate with its font data.</summary>
    public IFontMetrics FontMetrics { get; set; } = EstimatedFontMetrics.Instance;

    internal void Render() => Backend?.RenderFrame(world);
}
