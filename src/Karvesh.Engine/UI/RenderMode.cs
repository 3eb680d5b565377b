namespace Karvesh.Engine.UI;

/// <summary>How a canvas is placed. Only the overlay exists: the interface draws over the 3D view in window pixels.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
}
