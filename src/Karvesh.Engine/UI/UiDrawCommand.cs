using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

/// <summary>
/// One thing the interface draws, in window pixels with the origin at the top left. The colour already
/// carries every canvas group's alpha. Text is pre-wrapped by the interface: the backend draws it line by line.
/// </summary>
public struct UiDrawCommand
{
    public UiCommandKind Kind;
    public RectangleF Rect;
    public Color Color;
    public Texture2D? Texture;

    /// <summary>Part of the texture to draw, in 0..1 (x, y, width, height), y down.</summary>
    public RectangleF Uv;

    public Material? Material;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlignment Alignment;

    /// <summary>Rotation in degrees about the rectangle's centre (images and rectangles).</summary>
    public float Rotation;
}
