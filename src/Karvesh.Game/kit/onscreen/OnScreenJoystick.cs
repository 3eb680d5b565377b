using System.Numerics;
using Karvesh.Engine.UI;

namespace Karvesh.Game.Kit;

/// <summary>
/// A thumb stick drawn on the screen: the knob follows the pointer inside the base's radius and the direction from
/// the centre, past a small dead zone, is the movement. Letting go brings the knob back to the centre.
/// </summary>
public sealed class OnScreenJoystick : OnScreenStick
{
    /// <summary>The knob, a child centred on the base.</summary>
    public RectTransform? Knob { get; set; }

    /// <summary>How far the knob travels, in the base's units; 0 uses half the base's width.</summary>
    public float Radius { get; set; }

    /// <summary>Fraction of the radius that still reads as rest (a resting thumb wobbles).</summary>
    public float DeadZone { get; set; } = 0.12f;

    protected override void Track(Vector2 screenPoint)
    {
        if (!TryOffset(screenPoint, out var offset)) return;
        var r = RectTransform.Rect;
        var radius = Radius > 0f ? Radius : MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0f) return;
        var length = offset.Length();
        var direction = length > 1e-6f ? offset / length : Vector2.Zero;
        var reach = MathF.Min(length, radius);
        if (Knob is not null) Knob.AnchoredPosition = direction * reach;
        var amount = reach / radius;
        Value = amount <= DeadZone ? Vector2.Zero : direction * ((amount - DeadZone) / (1f - DeadZone));
    }

    protected override void Release()
    {
        base.Release();
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }
}
