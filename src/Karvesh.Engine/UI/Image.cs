using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

/// <summary>
/// A texture (or a plain colour when there is none) in the rectangle, optionally through a custom material.
/// Filled images show only part of themselves: health bars and progress rings.
/// </summary>
public class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The sprite; none draws a plain rectangle in <see cref="Graphic.Color"/>.</summary>
    public Texture2D? Texture { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.LeftOrBottom;

    /// <summary>Keeps the texture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Populate(UiDrawList list, in UiGeometry geometry, float alpha, IFontMetrics metrics)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (PreserveAspect && Texture is not null && geometry.Window.Width > 0f && geometry.Window.Height > 0f)
        {
            var texAspect = (float)Texture.Width / Texture.Height;
            var rectAspect = geometry.Window.Width / geometry.Window.Height;
            if (texAspect > rectAspect)
            {
                var f = rectAspect / texAspect;
                v0 = (1f - f) * 0.5f;
                v1 = 1f - v0;
            }
            else
            {
                var f = texAspect / rectAspect;
                u0 = (1f - f) * 0.5f;
                u1 = 1f - u0;
            }
        }
        // Texture coordinates run y down, the rectangle's fractions y up.
        var uv = new RectangleF(0f, 0f, 1f, 1f);
        if (Type == ImageType.Filled)
        {
            if (fillAmount <= 0f) return;
            var fromEnd = FillOrigin == FillOrigin.RightOrTop;
            if (FillMethod == FillMethod.Horizontal)
            {
                var w = (u1 - u0) * fillAmount;
                if (fromEnd) { u0 = u1 - w; uv = new RectangleF(1f - fillAmount, 0f, fillAmount, 1f); }
                else { u1 = u0 + w; uv = new RectangleF(0f, 0f, fillAmount, 1f); }
            }
            else
            {
                var h = (v1 - v0) * fillAmount;
                if (fromEnd) { v0 = v1 - h; uv = new RectangleF(0f, 0f, 1f, fillAmount); }
                else { v1 = v0 + h; uv = new RectangleF(0f, 1f - fillAmount, 1f, fillAmount); }
            }
        }
        ref var cmd = ref list.Add();
        cmd.Kind = Texture is null && Material is null ? UiCommandKind.Rect : UiCommandKind.Image;
        cmd.Rect = geometry.Part(u0, v0, u1, v1);
        cmd.Color = color;
        cmd.Texture = Texture;
        cmd.Uv = uv;
        cmd.Material = Material;
        cmd.Rotation = geometry.Rotation;
    }
}
