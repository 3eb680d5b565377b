using System.Numerics;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

/// <summary>
/// Where a rectangle lands in the window: its unrotated window rectangle (origin top left), its turn clockwise as
/// seen on screen, and the pixels per local unit, so graphics can place parts of themselves (fills, text).
/// </summary>
internal readonly struct UiGeometry
{
    public UiGeometry(RectTransform rt, int windowHeight)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        var right = c[3] - c[0];
        var up = c[1] - c[0];
        var w = right.Length();
        var h = up.Length();
        var centre = (c[0] + c[2]) * 0.5f;
        var ccw = MathF.Atan2(right.Y, right.X) * (180f / MathF.PI);
        Rotation = MathF.Abs(ccw) < 1e-3f ? 0f : -ccw;
        Window = new RectangleF(centre.X - w * 0.5f, windowHeight - centre.Y - h * 0.5f, w, h);
        var local = rt.Rect;
        ScaleX = local.Width != 0f ? w / local.Width : rt.Transform.LossyScale.X;
        ScaleY = local.Height != 0f ? h / local.Height : rt.Transform.LossyScale.Y;
        LocalWidth = local.Width;
        LocalHeight = local.Height;
        centreUp = centre;
        axisRight = w > 0f ? right / w : Vector2.UnitX;
        axisUp = h > 0f ? up / h : Vector2.UnitY;
        this.windowHeight = windowHeight;
    }

    private readonly Vector2 centreUp;
    private readonly Vector2 axisRight;
    private readonly Vector2 axisUp;
    private readonly int windowHeight;

    /// <summary>
    /// Part of the rectangle given as fractions of its width (u, from the left) and height (v, from the bottom),
    /// as an unrotated window rectangle that turns with the same <see cref="Rotation"/> about its own centre.
    /// </summary>
    public RectangleF Part(float u0, float v0, float u1, float v1)
    {
        var w = Window.Width;
        var h = Window.Height;
        var dx = ((u0 + u1) * 0.5f - 0.5f) * w;
        var dy = ((v0 + v1) * 0.5f - 0.5f) * h;
        var c = centreUp + axisRight * dx + axisUp * dy;
        var pw = (u1 - u0) * w;
        var ph = (v1 - v0) * h;
        return new RectangleF(c.X - pw * 0.5f, windowHeight - c.Y - ph * 0.5f, pw, ph);
    }

    public RectangleF Window { get; }

    public float Rotation { get; }

    public float ScaleX { get; }

    public float ScaleY { get; }

    public float LocalWidth { get; }

    public float LocalHeight { get; }

    /// <summary>Axis-aligned bounds in window pixels (for clipping), rotation ignored.</summary>
    public RectangleF Bounds => Window;
}
