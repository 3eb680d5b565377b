/*
 * Checks the list of draw commands that the interface builds when a frame is stepped: their order,
 * colours, clip rectangles, wrapped text and memory cost. A test builds a small tree of canvases
 * and controls on its own UiHarness, calls Step, then compares the commands with values worked out
 * by hand. After changing a control it steps again before reading the list, while the wrapping
 * checks read the label directly. With the default harness the screen centre is (960, 540), which
 * is where a rectangle at position zero is centred.
 */
using System.Numerics;
using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;
using Karvesh.Engine.UI;

namespace Karvesh.Engine.Tests.UI;

public sealed class DrawListTests
{
    /// <summary>
    /// Flattens the draw list into one string so that a single comparison covers both order and
    /// content. Rectangles and images are recognised by colour, so each box in a test needs a
    /// colour of its own. A colour that is not in the map gives "?" instead of throwing, and the
    /// mismatch then shows in the assertion text.
    /// </summary>
    private static string Names(UiHarness h, Dictionary<Color, string> byColor)
    {
        var parts = new List<string>();
        foreach (var cmd in h.Ui.DrawList.AsSpan())
        {
            parts.Add(cmd.Kind switch
            {
                UiCommandKind.PushClip => "[",
                UiCommandKind.PopClip => "]",
                UiCommandKind.Text => "T:" + cmd.Text,
                _ => byColor.TryGetValue(cmd.Color with { A = 1 }, out var n) ? n : "?",
            });
        }
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Adds an image of 100 by 100 units, or the given size, centred on its parent. The image is
    /// returned rather than its rectangle, so callers can go on to set fill, texture or extra
    /// components.
    /// </summary>
    private static Image Box(UiHarness h, RectTransform parent, string name, Color color, Vector2? size = null)
    {
        var rt = h.Rect(name, parent, Vector2.Zero, size ?? new Vector2(100, 100));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_then_depth_first_skipping_hidden_items()
    {
        using var h = new UiHarness();
        var colors = new Dictionary<Color, string>();
        Color C(string name, float r)
        {
            // Only red varies, so two names given the same red would share a key and the later one
            // would replace the earlier.
            var c = new Color(r, 0.5f, 0.25f);
            colors[c] = name;
            return c;
        }
        // Hud is created before Menu but has the higher order, so creation order alone would give
        // the wrong result.
        var hud = h.Ui.CreateCanvas("Hud", 5);
        var menu = h.Ui.CreateCanvas("Menu", 0);
        var back = Box(h, menu.RectTransform, "Back", C("Back", 0.1f));
        Box(h, back.RectTransform, "BackChild", C("BackChild", 0.2f));
        Box(h, menu.RectTransform, "Front", C("Front", 0.3f));
        Box(h, menu.RectTransform, "Off", C("Off", 0.4f)).GameObject.SetActive(false);
        Box(h, menu.RectTransform, "Disabled", C("Disabled", 0.5f)).Enabled = false;
        Box(h, hud.RectTransform, "Hud", C("Hud", 0.6f));
        // The nested canvas sits under Back, deep inside Menu, yet its own order of 10 lifts it
        // past Hud at 5. Without OverrideSorting it would have no claim to a place outside its
        // parent's canvas.
        var nested = h.Ui.CreateRect("Nested", back.RectTransform).GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Box(h, nested.RectTransform, "OnTop", C("OnTop", 0.7f));

        h.Step();
        Assert.Equal("Back BackChild Front Hud OnTop", Names(h, colors));
    }

    [Fact]
    public void Group_alpha_multiplies_down_into_the_alpha_channel_only()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        // The colour's own alpha takes part in the product: Panel ends at 0.5 × 0.5 = 0.25 with
        // red, green and blue unchanged. Inner is opaque white but sits under two groups of 0.5,
        // which also gives 0.25.
        var panel = Box(h, canvas.RectTransform, "Panel", new Color(0.8f, 0.6f, 0.4f, 0.5f));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Box(h, panel.RectTransform, "Inner", Color.White);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var own = Box(h, panel.RectTransform, "Own", Color.White);
        var ownGroup = own.GameObject.AddComponent<CanvasGroup>();
        ownGroup.Alpha = 0.9f;
        // Own drops the panel's 0.5 and keeps just its 0.9, where multiplying through would give
        // 0.45.
        ownGroup.IgnoreParentGroups = true;

        h.Step();
        var cmds = h.Ui.DrawList.AsSpan();
        Assert.Equal(3, cmds.Length);
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 0.25f), cmds[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), cmds[1].Color);
        Assert.Equal(new Color(1, 1, 1, 0.9f), cmds[2].Color);

        // An invisible canvas must leave no commands at all, not commands with zero alpha. That
        // includes Own, although its group ignores parent groups.
        canvas.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        h.Step();
        Assert.Equal(0, h.Ui.DrawList.Count);
    }

    [Fact]
    public void Masks_clip_draw_commands_and_raycasts()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var view = Box(h, canvas.RectTransform, "View", Color.Grey, new Vector2(200, 200));
        var mask = view.GameObject.AddComponent<Mask>();
        var clicks = new List<string>();
        // Half of this button pokes out of the mask on the right.
        h.Button("Item", view.RectTransform, new(150, 0), new(200, 100), clicks);

        h.Step();
        var cmds = h.Ui.DrawList.AsSpan();
        Assert.Equal([UiCommandKind.Rect, UiCommandKind.PushClip, UiCommandKind.Rect, UiCommandKind.PopClip], cmds.ToArray().Select(c => c.Kind));
        // The view is 200 units square around (960, 540), so its corner is at 960 − 100 = 860 and
        // 540 − 100 = 440.
        Assert.Equal(new System.Drawing.RectangleF(860, 440, 200, 200), cmds[1].Rect);

        // The button is centred at x = 960 + 150 = 1110 and spans 1010 to 1210, while the mask
        // ends at 1060. Just the strip from 1010 to 1060 can be clicked.
        h.Click(new Vector2(1150, 540)); // on the button, outside the mask
        Assert.Empty(clicks);
        h.Click(new Vector2(1030, 540)); // on the button, inside the mask
        Assert.Equal(["Item"], clicks);

        // Hiding the graphic removes the view's own rectangle but keeps the clip, so PushClip
        // moves up to index 0.
        mask.ShowMaskGraphic = false;
        h.Step();
        Assert.Equal(UiCommandKind.PushClip, h.Ui.DrawList[0].Kind);
    }

    [Fact]
    public void Images_carry_texture_material_fill_and_rotation()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var bar = Box(h, canvas.RectTransform, "Health", Color.Red, new Vector2(400, 40));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        var tex = new Texture2D(4, 4);
        var splash = Box(h, canvas.RectTransform, "Splash", Color.White, new Vector2(100, 50));
        var material = new Material("Splash");
        splash.Texture = tex;
        splash.Material = material;
        splash.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        h.Step();
        var fill = h.Ui.DrawList[0];
        Assert.Equal(UiCommandKind.Rect, fill.Kind);
        // The bar is 400 wide and starts at 960 − 200 = 760. A quarter fill keeps that left edge
        // and cuts the width to 100, and the texture window shrinks by the same share.
        Assert.Equal(760f, fill.Rect.X, 2);
        Assert.Equal(100f, fill.Rect.Width, 2);
        Assert.Equal(0.25f, fill.Uv.Width, 3);
        var img = h.Ui.DrawList[1];
        Assert.Equal(UiCommandKind.Image, img.Kind);
        Assert.Same(tex, img.Texture);
        Assert.Same(material, img.Material);
        Assert.Equal(-90f, img.Rotation, 2); // a counter-clockwise quarter turn is −90° clockwise on screen
        // The rectangle stays as it was before the turn, 100 wide from 960 − 50 = 910. Rotation
        // travels separately, so whoever draws the command has to apply it.
        Assert.Equal(100f, img.Rect.Width, 2);
        Assert.Equal(910f, img.Rect.X, 2);
    }

    [Fact]
    public void Text_wraps_at_words_within_the_rectangle_and_scales_with_the_canvas()
    {
        // A window two thirds of 1920 by 1080 makes the canvas scale differ from 1. Wrapping is
        // worked out in canvas units, so the line breaks do not depend on the window, but the
        // command's font size is scaled: 20 × 2/3 ≈ 13.33.
        using var h = new UiHarness(1280, 720);
        var canvas = h.Ui.CreateCanvas("Canvas");
        var rt = h.Rect("Label", canvas.RectTransform, Vector2.Zero, new(220, 200));
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.FontSize = 20; // 11 units a character with the estimate: 20 fit in 220
        label.Alignment = TextAlignment.MiddleCenter;
        label.Text = "the quick brown fox jumps over the lazy dog";

        h.Step();
        var cmd = h.Ui.DrawList[0];
        Assert.Equal(UiCommandKind.Text, cmd.Kind);
        Assert.Equal("the quick brown fox\njumps over the lazy\ndog", cmd.Text);
        Assert.Equal(20f * 2f / 3f, cmd.FontSize, 3);
        Assert.Equal(TextAlignment.MiddleCenter, cmd.Alignment);
        Assert.Equal(3, label.LineCount);

        label.Text = "a\nsupercalifragilisticexpialidocious";
        // The long word has 34 characters and no space to break at, so it is cut after 20 and the
        // other 14 go on the next line. The explicit newline after "a" is kept.
        Assert.Equal("a\nsupercalifragilistic\nexpialidocious", label.WrappedText); // 20 characters fill the line exactly

        // Runs of spaces inside a line stay as written; at a break they go.
        label.Text = "T H E   L A S T";
        Assert.Equal("T H E   L A S T", label.WrappedText);
        label.Text = "the quick brown fox    jumps";
        Assert.Equal("the quick brown fox\njumps", label.WrappedText);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_height()
    {
        using var h = new UiHarness();
        var canvas = h.Ui.CreateCanvas("Canvas");
        var rt = h.Rect("Title", canvas.RectTransform, Vector2.Zero, new(1000, 100));
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.BestFit = true;
        label.MinFontSize = 10;
        label.MaxFontSize = 200;
        label.Text = "MISSION";
        // No frame is stepped in this test, so the wrapped text is read first to have the label
        // laid out before its chosen size is checked.
        _ = label.WrappedText;
        // 100 / 1.2 is 83.3, which gives 83. Width is no limit here: seven characters at 0.55 em
        // take about 320 of the 1000 units.
        Assert.Equal(83f, label.ResolvedFontSize); // one line of 1.2 em must fit 100 units
        label.Text = string.Join(' ', Enumerable.Repeat("word", 60));
        _ = label.WrappedText;
        // Here wrapping decides. At size 20 a line holds 90 characters, or 18 words, so 60 words
        // take 4 lines of 24 units, 96 in all. At 40 they would need 7 lines of 48.
        Assert.InRange(label.ResolvedFontSize, 10f, 40f);
        var lineHeight = EstimatedFontMetrics.Instance.Measure(label.Font, label.ResolvedFontSize, "A").Y;
        Assert.True(label.LineCount * lineHeight <= 100f);
    }

    [Fact]
    public void A_static_interface_builds_its_draw_list_without_allocating()
    {
        using var h = new UiHarness();
        var menu = h.Ui.CreateCanvas("Menu");
        var popup = h.Ui.CreateCanvas("Popup", 3);
        popup.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        var view = Box(h, popup.RectTransform, "View", Color.Grey, new Vector2(600, 400));
        view.GameObject.AddComponent<Mask>();
        for (var i = 0; i < 6; i++)
        {
            var b = h.Button($"B{i}", menu.RectTransform, new(0, 300 - 100 * i), new(300, 80));
            var label = h.Rect("Label", b.RectTransform, Vector2.Zero, new(300, 80)).GameObject.AddComponent<TextLabel>();
            label.Text = $"Option number {i} with a long caption";
        }
        var bar = Box(h, view.RectTransform, "Bar", Color.Red);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.5f;
        // Screen y 240 is 300 above the centre, so the pointer rests on B0 and the hover path is
        // measured too.
        h.Input.SetMousePosition(new Vector2(960, 240));
        // Warm-up frames, so that first-time work such as building the list and wrapping the
        // captions falls outside the measurement.
        h.Step(10);

        // The quietest of three windows: a one-off in the runtime (tiered recompilation while other tests run)
        // must not count, a steady per-frame allocation shows in every window.
        var allocated = long.MaxValue;
        for (var w = 0; w < 3; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(100);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Guards against passing on an empty list: six buttons with six labels already give more
        // than ten commands.
        Assert.True(h.Ui.DrawList.Count > 10);
        // The limit is about 20 bytes a frame, less than the smallest object on a 64-bit runtime
        // (24 bytes), so even one steady allocation per frame, 2400 bytes in all, fails.
        Assert.True(allocated <= 2048, $"{allocated} bytes allocated over 100 frames");
    }
}
