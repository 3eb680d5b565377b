namespace Karvesh.Engine.UI;

/// <summary>Canvases and their input: pointer, keyboard and gamepad reach the topmost canvas that blocks them.</summary>
public sealed partial class UiSystem
{
    private readonly World world;

    internal UiSystem(World world) => this.world = world;

    internal World World => world;

    /// <summary>What the canvases draw this frame, filled after the pre-render notification.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Raised before canvases are drawn, after LateUpdate.</summary>
    public event Action? WillRenderCanvases;

    internal void ProcessInput()
    {
    }

    internal void PreRender() => WillRenderCanvases?.Invoke();
}
