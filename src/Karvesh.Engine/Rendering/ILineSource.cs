namespace Karvesh.Engine.Rendering;

/// <summary>Anything that gives the backend camera-facing strips to draw (beams, tracers).</summary>
public interface ILineSource
{
    bool Additive { get; }

    /// <summary>Layer of the owner, for the cameras' culling masks.</summary>
    int Layer { get; }

    int SegmentCount { get; }

    /// <summary>The segment as it looks at game time <paramref name="now"/>; false when it shows nothing.</summary>
    bool TryGetSegment(int index, double now, out LineSegment segment);
}
