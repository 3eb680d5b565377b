namespace Karvesh.Engine.UI;

public enum ImageType
{
    /// <summary>The whole texture stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle and texture, from the fill origin (health bars).</summary>
    Filled = 3,
}
