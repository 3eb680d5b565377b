using System.Numerics;
using Karvesh.Engine.Core;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle by anchors, pivot, anchored position and
/// size delta. Local units are canvas units (the canvas scaler turns them into pixels), y up. The object's
/// <see cref="Transform"/> carries the result: its local position is the pivot in the parent's space, so world
/// positions of interface objects are screen pixels measured from the bottom-left corner of the window, y up.
/// Setting the transform's position by hand (markers that follow objects in the world) is taken into the anchored position.
/// Layout is computed lazily from the canvas down, and only when something it depends on changed.
/// </summary>
public sealed class RectTransform : Component
{
    private const float Epsilon = 1e-10f;

    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // Layout state: what this rectangle was computed from, so it is recomputed only when that changes.
    private bool dirty = true;
    private Transform? cachedParentTransform;
    private RectTransform? cachedParent;
    private int seenParentStamp = -1;
    private Vector2 writtenLocal;
    private bool hasWritten;
    private RectangleF rect;

    /// <summary>Moves whenever <see cref="Rect"/> or the local position changes; children compare it.</summary>
    internal int LayoutStamp { get; private set; }

    /// <summary>Set by a root canvas: this rectangle covers the window instead of following anchors.</summary>
    internal Canvas? DrivingCanvas;

    private bool DrivenByCanvas => DrivingCanvas is not null;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin != value) { anchorMin = value; MarkDirty(); } }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax != value) { anchorMax = value; MarkDirty(); } }
    }

    /// <summary>The point the rectangle is placed, scaled and turned about, as a fraction of its size (0, 0 = bottom left).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot != value) { pivot = value; MarkDirty(); } }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            AdoptTransformPosition();
            return anchoredPosition;
        }
        set
        {
            AdoptTransformPosition();
            if (anchoredPosition != value) { anchoredPosition = value; MarkDirty(); }
        }
    }

    /// <summary>The size beyond the distance between the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; MarkDirty(); } }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - (AnchoredPosition - sizeDelta * pivot);
            SizeDelta = sizeDelta - offset;
            AnchoredPosition = anchoredPosition + offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - (AnchoredPosition + sizeDelta * (Vector2.One - pivot));
            SizeDelta = sizeDelta + offset;
            AnchoredPosition = anchoredPosition + offset * pivot;
        }
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    public Vector3 LocalPosition
    {
        get { EnsureLayout(); return Transform.LocalPosition; }
        set => Transform.LocalPosition = value;
    }

    /// <summary>World position (screen pixels from the bottom-left, y up).</summary>
    public Vector3 Position
    {
        get { EnsureLayout(); return Transform.Position; }
        set { EnsureLayout(); Transform.Position = value; }
    }

    /// <summary>The rectangle in its own local units, relative to the pivot: X, Y is the lower-left corner (y up).</summary>
    public RectangleF Rect
    {
        get
        {
            EnsureLayout();
            return rect;
        }
    }

    /// <summary>The rectangle of the parent object, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            ResolveParent();
            return cachedParent;
        }
    }

    /// <summary>Anchors at (0, 0) and (1, 1), within the usual vector tolerance: covers the whole parent.</summary>
    public bool StretchesOverParent =>
        Vector2.DistanceSquared(anchorMin, Vector2.Zero) < Epsilon && Vector2.DistanceSquared(anchorMax, Vector2.One) < Epsilon;

    /// <summary>Covers the parent exactly: anchors (0, 0)–(1, 1), centred pivot, no offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis (0 = horizontal, 1 = vertical), keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentSize();
        var sd = sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>
    /// The four corners in world space (screen pixels from the bottom-left of the window, y up), in the order
    /// bottom-left, top-left, top-right, bottom-right. Scale and rotation of every transform are included.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        EnsureLayout();
        var m = Transform.LocalToWorld;
        corners[0] = Project(new Vector2(rect.Left, rect.Top), m);
        corners[1] = Project(new Vector2(rect.Left, rect.Bottom), m);
        corners[2] = Project(new Vector2(rect.Right, rect.Bottom), m);
        corners[3] = Project(new Vector2(rect.Right, rect.Top), m);
    }

    /// <summary>The same corners with their depth, for code that keeps 3D points.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> flat = stackalloc Vector2[4];
        GetWorldCorners(flat);
        var z = Transform.Position.Z;
        for (var i = 0; i < 4; i++) corners[i] = new Vector3(flat[i], z);
    }

    /// <summary>The axis-aligned bounds in window pixels with the origin at the top left, as the draw list uses.</summary>
    public RectangleF GetWindowRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var h = World.Window.Height;
        var minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        var maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        var minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        var maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new RectangleF(minX, h - maxY, maxX - minX, maxY - minY);
    }

    /// <summary>True when a world point (screen pixels, y up) lies inside the rectangle, turned and scaled as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!TryScreenToLocal(screenPoint, out var local)) return false;
        return local.X >= rect.Left && local.X <= rect.Right && local.Y >= rect.Top && local.Y <= rect.Bottom;
    }

    /// <summary>A world point (screen pixels, y up) in this rectangle's local units.</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        EnsureLayout();
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, Transform.Position.Z), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    internal void MarkDirty() => dirty = true;

    // Laid out at once, so a position set by hand right after creation is read against the real layout.
    protected internal override void Awake() => EnsureLayout();

    /// <summary>Brings this rectangle (and its parents first) up to date.</summary>
    internal void EnsureLayout()
    {
        if (!IsAlive) return;
        ResolveParent();
        cachedParent?.EnsureLayout();
        Recompute();
    }

    /// <summary>The walk from the canvas down: the parent is already up to date.</summary>
    internal void LayoutFromParent()
    {
        ResolveParent();
        Recompute();
    }

    private bool TransformMovedByHand()
    {
        if (!hasWritten) return true;
        var lp = Transform.LocalPosition;
        return lp.X != writtenLocal.X || lp.Y != writtenLocal.Y;
    }

    private void AdoptTransformPosition()
    {
        if (!IsAlive || !hasWritten || DrivenByCanvas || !TransformMovedByHand()) return;
        ResolveParent();
        cachedParent?.EnsureLayout();
        var lp = Transform.LocalPosition;
        anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        writtenLocal = new Vector2(lp.X, lp.Y);
        dirty = true;
    }

    private void Recompute()
    {
        AdoptTransformPosition();
        var parentStamp = cachedParent?.LayoutStamp ?? 0;
        if (!dirty && parentStamp == seenParentStamp && !DrivenByCanvas) return;
        seenParentStamp = parentStamp;
        dirty = false;

        Vector2 size;
        Vector2 local;
        if (DrivingCanvas is not null)
        {
            DrivingCanvas.ScreenLayout(out size, out local, out var scale);
            var s = new Vector3(scale, scale, 1f);
            if (Transform.LocalScale != s) Transform.LocalScale = s;
        }
        else
        {
            var parentSize = ParentSize();
            size = (anchorMax - anchorMin) * parentSize + sizeDelta;
            local = AnchorReference() + anchoredPosition;
        }
        var newRect = new RectangleF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var lp = Transform.LocalPosition;
        var moved = lp.X != local.X || lp.Y != local.Y;
        if (moved) Transform.LocalPosition = new Vector3(local, lp.Z);
        writtenLocal = local;
        hasWritten = true;
        if (moved || newRect != rect)
        {
            rect = newRect;
            LayoutStamp++;
        }
    }

    // Where the pivot sits when the anchored position is zero, in the parent's local units.
    private Vector2 AnchorReference()
    {
        if (cachedParent is null) return Vector2.Zero;
        var pr = cachedParent.rect;
        var pmin = new Vector2(pr.Left, pr.Top);
        var psize = new Vector2(pr.Width, pr.Height);
        var amin = pmin + anchorMin * psize;
        var amax = pmin + anchorMax * psize;
        return Vector2.Lerp(amin, amax, pivot);
    }

    private Vector2 ParentSize()
    {
        ResolveParent();
        if (cachedParent is null) return Vector2.Zero;
        var pr = cachedParent.Rect;
        return new Vector2(pr.Width, pr.Height);
    }

    private void ResolveParent()
    {
        var p = Transform.Parent;
        if (ReferenceEquals(p, cachedParentTransform) && (cachedParent is null || cachedParent.IsAlive)) return;
        cachedParentTransform = p;
        cachedParent = p?.GameObject.GetComponent<RectTransform>();
        seenParentStamp = -1;
        dirty = true;
    }

    private static Vector2 Project(Vector2 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(p.X, p.Y);
    }

    protected internal override void OnCopied()
    {
        cachedParentTransform = null;
        cachedParent = null;
        seenParentStamp = -1;
        dirty = true;
        DrivingCanvas = null;
    }
}
