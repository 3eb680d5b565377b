using Karvesh.Engine.Core;

namespace Karvesh.Engine.UI;

/// <summary>
/// Scales a root canvas with the window: the layout is authored at <see cref="ReferenceWidth"/> ×
/// <see cref="ReferenceHeight"/> and grows or shrinks with the window, weighing width against height by
/// <see cref="MatchWidthOrHeight"/> (0 = follow the width, 1 = follow the height) on a logarithmic scale.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public float ReferenceWidth { get; set; } = 1920f;

    public float ReferenceHeight { get; set; } = 1080f;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ComputeScaleFactor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || ReferenceWidth <= 0f || ReferenceHeight <= 0f) return 1f;
        var logW = MathF.Log2(windowWidth / ReferenceWidth);
        var logH = MathF.Log2(windowHeight / ReferenceHeight);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
