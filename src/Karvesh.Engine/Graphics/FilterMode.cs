/*
 * Sampling choices for a texture; Texture2D starts out with Bilinear.
 */
namespace Karvesh.Engine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
