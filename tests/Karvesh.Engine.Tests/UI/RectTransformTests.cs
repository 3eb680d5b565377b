/*
 * Checks how anchors, pivot, anchored position and size delta become screen rectangles, by
 * building a small canvas in a headless UiHarness world and comparing the result with
 * hand-computed pixels. Two vertical directions meet here: GetWindowRect measures y down from the
 * top of the window, while anchored positions, offsets, world corners and transform positions run
 * y up. Several tests read geometry straight after setting a property, so layout has to be current
 * on read. Others step frames first, to see what a regular update does to it.
 */
using System.Numerics;
using Karvesh.Engine.UI;
using RectangleF = System.Drawing.RectangleF;

namespace Karvesh.Engine.Tests.UI;

public sealed class RectTransformTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → window rectangle (top-left origin) at 1920×1080.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectangleF> Layouts => new()
    {
        // Centred 200×100.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new RectangleF(860, 490, 200, 100) },
        // Bottom-left corner, pivot at its own bottom-left, 10 px in from each side.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 50), new RectangleF(10, 1020, 100, 50) },
        // Top-right corner, pivot at its top-right.
        { Vector2.One, Vector2.One, Vector2.One, new(-20, -30), new(300, 40), new RectangleF(1600, 30, 300, 40) },
        // Full stretch with a 50 px margin (size delta −100 each way).
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -100), new RectangleF(50, 50, 1820, 980) },
        // A bar along the top: stretched horizontally, fixed height, hanging from the top edge.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80), new RectangleF(0, 0, 1920, 80) },
    };

    /// <summary>
    /// With the canvas at scale 1, the left edge is anchor x plus position x minus pivot x times
    /// width, and the window top is 1080 minus the rectangle's upper edge measured from below. For
    /// the bottom-left case the upper edge is 10 + 50 = 60, so Y is 1020. Where the anchors differ,
    /// the size is the anchor span plus the size delta: 1920 − 100 = 1820.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_window_pixels(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectangleF expected)
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var rt = h.Ui.CreateRect("Box", canvas.RectTransform);
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        AssertRect(expected, rt.GetWindowRect());
    }

    /// <summary>
    /// Both axes shrink equally (1280/1920 = 720/1080), so the factor is 2/3 however the axes are
    /// weighted. The canvas rectangle stays at 1920×1080 because layout works in reference units,
    /// and only the conversion to window pixels applies the factor.
    /// </summary>
    [Fact]
    public void At_1280x720_the_scaler_shrinks_the_reference_layout_by_two_thirds()
    {
        using var h = new UiHarness(1280, 720);
        var canvas = h.Ui.CreateCanvas("Canvas");
        Assert.Equal(2f / 3f, canvas.ScaleFactor, 4);
        var canvasRect = canvas.RectTransform.Rect;
        Assert.Equal(1920f, canvasRect.Width, 2);
        Assert.Equal(1080f, canvasRect.Height, 2);

        var rt = h.Ui.CreateRect("Box", canvas.RectTransform);
        // With everything at the bottom-left, position and size scale directly: (30, 60) becomes
        // (20, 40), and 300×150 becomes 200×100.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(30, 60);
        rt.SizeDelta = new Vector2(300, 150);
        AssertRect(new RectangleF(20, 720 - 40 - 100, 200, 100), rt.GetWindowRect());

        // Growing the window re-lays everything out.
        h.Window.Width = 1920;
        // No frame is stepped after the resize, so GetWindowRect itself has to notice the new
        // window size. The factor is now 1 and the box keeps its reference numbers.
        h.Window.Height = 1080;
        AssertRect(new RectangleF(30, 1080 - 60 - 150, 300, 150), rt.GetWindowRect());
    }

    /// <summary>
    /// A 3840×1080 window has a width ratio of 2 and a height ratio of 1. Equal weights on a log
    /// scale give 2^0.5, about 1.414, where a plain average would give 1.5. Weight 0 follows the
    /// width alone (2) and weight 1 the height alone (1).
    /// </summary>
    [Fact]
    public void Match_width_or_height_weighs_the_two_axes_on_a_log_scale()
    {
        var scaler = new CanvasScaler();
        Assert.Equal(1f, scaler.ComputeScaleFactor(1920, 1080), 4);
        Assert.Equal(MathF.Sqrt(2f), scaler.ComputeScaleFactor(3840, 1080), 4);
        scaler.MatchWidthOrHeight = 0f;
        Assert.Equal(2f, scaler.ComputeScaleFactor(3840, 1080), 4);
        scaler.MatchWidthOrHeight = 1f;
        Assert.Equal(1f, scaler.ComputeScaleFactor(3840, 1080), 4);
    }

    [Fact]
    public void World_corners_follow_nested_parents_scale_and_rotation()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var parent = h.Ui.CreateRect("Parent", canvas.RectTransform);
        parent.SizeDelta = new Vector2(400, 200);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = h.Ui.CreateRect("Child", parent);
        child.AnchorMin = child.AnchorMax = Vector2.One; // parent's top-right corner
        child.SizeDelta = new Vector2(20, 10);

        // The caller supplies the four-element buffer. Corners come back bottom-left, top-left,
        // top-right, bottom-right, and the expected values below depend on that order.
        Span<Vector2> c = stackalloc Vector2[4];
        child.GetWorldCorners(c);
        // Parent spans 800×400 around the centre (960, 540): its top-right is (1360, 740), y up.
        AssertNear(new Vector2(1340, 730), c[0]);
        AssertNear(new Vector2(1340, 750), c[1]);
        AssertNear(new Vector2(1380, 750), c[2]);
        AssertNear(new Vector2(1380, 730), c[3]);

        // A quarter turn counter-clockwise about the parent's pivot carries that corner to the top-left: (400, 200) → (−200, 400).
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        child.GetWorldCorners(c);
        // The midpoint of two opposite corners is the child's centre, which tests the position
        // apart from the child's own rotation.
        AssertNear(new Vector2(960 - 200, 540 + 400), (c[0] + c[2]) / 2);
        AssertNear(new Vector2(960 - 200 + 10, 540 + 400 + 20), c[3]); // bottom-right (+20, −10) turns to (+10, +20)
    }

    /// <summary>
    /// Offsets run from the anchor corners to the rectangle's corners, so insets from the right and
    /// top are negative. The width is 1920 − 10 − 30 = 1880, the height 1080 − 20 − 40 = 1020, and
    /// the window Y is the top inset, 40.
    /// </summary>
    [Fact]
    public void Offsets_size_with_anchors_and_stretch_agree()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var rt = h.Ui.CreateRect("Panel", canvas.RectTransform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        AssertRect(new RectangleF(10, 40, 1880, 1020), rt.GetWindowRect());
        // Reading both back shows that setting the maximum offset left the minimum one where it
        // was.
        AssertNear(new Vector2(10, 20), rt.OffsetMin);
        AssertNear(new Vector2(-30, -40), rt.OffsetMax);

        // The anchors now meet in one point, so the parent's size no longer adds to the width.
        // Axis 0 is the horizontal one.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SetSizeWithCurrentAnchors(0, 500);
        Assert.Equal(500f, rt.Rect.Width, 3);

        // Stretch starts from point anchors and a leftover width of 500, so it must reset both to
        // fill the canvas.
        rt.Stretch();
        Assert.True(rt.StretchesOverParent);
        AssertRect(new RectangleF(0, 0, 1920, 1080), rt.GetWindowRect());
    }

    [Fact]
    public void Setting_the_transform_position_by_hand_moves_the_anchored_position()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var marker = h.Ui.CreateRect("Marker", canvas.RectTransform);
        marker.SizeDelta = new Vector2(10, 10);
        // Screen pixels, y up: a marker following something on screen.
        marker.Transform.Position = new Vector3(100, 200, 0);
        // A frame runs so that a layout pass which put the marker back at its old anchored
        // position would be caught.
        h.Step();
        AssertRect(new RectangleF(95, 1080 - 205, 10, 10), marker.GetWindowRect());
        // The anchor is the canvas centre (960, 540), so the anchored position is the distance
        // from there: (−860, −340).
        AssertNear(new Vector2(100 - 960, 200 - 540), marker.AnchoredPosition);
        var pos = marker.Transform.Position;
        AssertNear(new Vector2(100, 200), new Vector2(pos.X, pos.Y));
    }

    [Fact]
    public void Layout_is_recomputed_only_when_something_changed()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var rt = h.Ui.CreateRect("Box", canvas.RectTransform);
        // The first frame settles the new rectangle. Taking the stamps before it would count that
        // initial layout as a change.
        h.Step();
        var version = rt.Transform.Version;
        var stamp = rt.LayoutStamp;
        h.Step(5);
        Assert.Equal(version, rt.Transform.Version);
        Assert.Equal(stamp, rt.LayoutStamp);
        rt.SizeDelta = new Vector2(10, 10);
        h.Step();
        Assert.NotEqual(stamp, rt.LayoutStamp);
    }

    /// <summary>
    /// Compares to two decimals, since scaling and rotation leave small float errors.
    /// </summary>
    private static void AssertRect(RectangleF expected, RectangleF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
