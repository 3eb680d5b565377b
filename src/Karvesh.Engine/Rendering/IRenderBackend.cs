namespace Karvesh.Engine.Rendering;

/// <summary>
/// Draws a frame: the 3D view of every enabled camera, then the interface draw list on top.
/// Headless worlds have none, so nothing is drawn and nothing is uploaded.
/// </summary>
public interface IRenderBackend
{
    void RenderFrame(World world);
}
