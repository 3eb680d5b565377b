using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

/// <summary>A texture drawn as it is, with a chosen part of it (<see cref="UvRect"/>) and an optional material (splash reveals, pictures).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Part of the texture to show, 0..1, (x, y, width, height) with y down as the draw list has it.</summary>
    public RectangleF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    internal override void Populate(UiDrawList list, in UiGeometry geometry, float alpha, IFontMetrics metrics)
    {
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        ref var cmd = ref list.Add();
        cmd.Kind = Texture is null && Material is null ? UiCommandKind.Rect : UiCommandKind.Image;
        cmd.Rect = geometry.Window;
        cmd.Color = color;
        cmd.Texture = Texture;
        cmd.Uv = UvRect;
        cmd.Material = Material;
        cmd.Rotation = geometry.Rotation;
    }
}
