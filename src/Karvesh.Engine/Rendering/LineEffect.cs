/*
 * Keeps a list of points and hands them out as one segment per neighbouring pair. While enabled,
 * the line sits in the render system's registry, and TryGetSegment computes position, colour and
 * alpha for the time it is given. FadeOut only records a start and a duration; AlphaAt derives the
 * strength from them, and LateUpdate disables the component once that reaches zero.
 */
using System.Numerics;
using Karvesh.Engine.Core;
using Karvesh.Engine.Graphics;

namespace Karvesh.Engine.Rendering;

/// <summary>
/// A beam through a list of points (a laser, a rope, a sight line), drawn as camera-facing quads.
/// <see cref="FadeOut"/> fades it on game time and then disables it.
/// </summary>
public sealed class LineEffect : Behaviour, ILineRegistration
{
    private Vector3[] positions = [Vector3.Zero, Vector3.UnitZ];
    /// <summary>
    /// NaN means no fade is running; test it with IsNaN, since NaN never equals itself.
    /// </summary>
    private double fadeStart = double.NaN;
    private float fadeDuration;

    public float Width { get; set; } = 0.05f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points in world space, or in the object's space when false.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public bool Additive { get; set; } = true;

    public int Layer => GameObject.Layer;

    public int PositionCount => positions.Length;

    int IRegistered.RegistrySlot { get; set; } = -1;

    public int SegmentCount => Math.Max(0, positions.Length - 1);

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // The array is reused while the count stays the same, so moving a line each frame
        // allocates nothing.
        if (points.Length != positions.Length) positions = new Vector3[points.Length];
        points.CopyTo(positions);
    }

    public void SetPosition(int index, Vector3 point) => positions[index] = point;

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>Shows the line at full strength again (cancels a fade).</summary>
    public void Show() => fadeStart = double.NaN;

    public void FadeOut(float seconds)
    {
        fadeStart = Time.TimeAsDouble;
        // The minimum keeps AlphaAt from dividing by zero when seconds is zero or negative.
        fadeDuration = Math.Max(1e-4f, seconds);
    }

    /// <summary>
    /// A two-second fade begun at 10 gives 0.5 at 11 and 0 from 12 on.
    /// </summary>
    public float AlphaAt(double now) => double.IsNaN(fadeStart) ? 1f : MathUtil.Clamp01(1f - (float)((now - fadeStart) / fadeDuration));

    public bool TryGetSegment(int index, double now, out LineSegment segment)
    {
        var alpha = AlphaAt(now);
        if (alpha <= 0f || index >= SegmentCount)
        {
            segment = default;
            return false;
        }
        var a = positions[index];
        var b = positions[index + 1];
        if (!UseWorldSpace)
        {
            var m = Transform.LocalToWorld;
            a = Vector3.Transform(a, m);
            b = Vector3.Transform(b, m);
        }
        var n = SegmentCount;
        // Colours blend by index, not by length: with four points, segment 1 runs from 1/3 to 2/3,
        // and neighbours match at their joint.
        var c0 = Color.Lerp(StartColor, EndColor, (float)index / n);
        var c1 = Color.Lerp(StartColor, EndColor, (float)(index + 1) / n);
        segment = new LineSegment { Start = a, End = b, Width = Width, StartColor = c0 with { A = c0.A * alpha }, EndColor = c1 with { A = c1.A * alpha } };
        return true;
    }

    protected internal override void OnEnable() => World.Rendering.lines.Add(this);

    protected internal override void OnDisable() => World.Rendering.lines.Remove(this);

    protected internal override void LateUpdate()
    {
        if (!double.IsNaN(fadeStart) && AlphaAt(Time.TimeAsDouble) <= 0f)
        {
            // Cleared so that enabling the line again shows it at full strength.
            fadeStart = double.NaN;
            Enabled = false;
        }
    }

    protected internal override void OnCopied()
    {
        ((IRegistered)this).RegistrySlot = -1;
        // Without its own array, a copy would move the source's points through SetPosition.
        positions = (Vector3[])positions.Clone();
    }
}
