namespace Karvesh.Engine.UI;

/// <summary>A plain background: an image, usually without a texture.</summary>
public sealed class Panel : Image
{
}
