using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

/// <summary>
/// One thing the interface draws, in window pixels with the origin at the top left. The colour already
/// carries every canvas group's alpha (multiplied into A only; RGB are not premultiplied). Text is pre-wrapped
/// by the interface: the backend draws it line by line ('\n' separates lines), each line placed inside
/// <see cref="Rect"/> by <see cref="Alignment"/> (horizontally per line, vertically as a block).
/// </summary>
public struct UiDrawCommand
{
    public UiCommandKind Kind;
    public RectangleF Rect;
    public Color Color;
    public Texture2D? Texture;

    /// <summary>Part of the texture to draw, in 0..1 (x, y, width, height), y down.</summary>
    public RectangleF Uv;

    /// <summary>Custom shader and parameters for images (the splash reveal); null draws the plain texture × colour.</summary>
    public Material? Material;

    public string? Text;

    public Font? Font;

    /// <summary>Text size in window pixels (the canvas scale already applied).</summary>
    public float FontSize;

    public TextAlignment Alignment;

    /// <summary>
    /// Rotation in degrees about the rectangle's centre, clockwise as seen on screen. <see cref="Rect"/> is the
    /// rectangle before turning. 0 for everything that is not turned.
    /// </summary>
    public float Rotation;

    /// <summary>Text only: multiplier of the font's normal line height (0 counts as 1).</summary>
    public float LineSpacing;
}
