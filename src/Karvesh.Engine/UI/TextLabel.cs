using Karvesh.Engine.Graphics;
using Karvesh.Engine.Rendering;

namespace Karvesh.Engine.UI;

/// <summary>
/// Text in the rectangle: wrapped at word boundaries to the rectangle's width, aligned inside it, optionally
/// shrunk or grown to fit (<see cref="BestFit"/>). The wrapped layout is kept until the text, the font, the size
/// or the rectangle changes, so an unchanging label costs nothing per frame. Lines beyond the rectangle's
/// height are still drawn. Labels do not take the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class TextLabel : Graphic
{
    private static Font? defaultFont;
    private static Font? defaultBoldFont;

    private TextWrapper wrapper = new();
    private string text = "";
    private Font? font;

    // What the cached layout was made from.
    private string? laidText;
    private Font? laidFont;
    private float laidSize = -1f;
    private float laidWidth = -1f;
    private float laidHeight = -1f;
    private bool laidWrap;
    private bool laidBestFit;
    private float laidMin;
    private float laidMax;
    private float laidSpacing;
    private IFontMetrics? laidMetrics;
    private string wrapped = "";

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The face to draw with; by default the system sans face (bold when <see cref="Bold"/>).</summary>
    public Font Font
    {
        get => font ?? (Bold ? defaultBoldFont ??= Font.FindSystem(bold: true) : defaultFont ??= Font.FindSystem());
        set => font = value;
    }

    /// <summary>Size in canvas units (pixels at the reference resolution).</summary>
    public float FontSize { get; set; } = 32f;

    /// <summary>Chooses the bold system face when no font is set.</summary>
    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>Picks the largest whole size between the minimum and maximum at which the wrapped text fits the height.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 60f;

    /// <summary>Multiplier of the font's normal line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The size used after best fit, in canvas units.</summary>
    public float ResolvedFontSize { get; private set; }

    /// <summary>The text as drawn: wrapped lines separated by '\n'.</summary>
    public string WrappedText
    {
        get
        {
            var rect = RectTransform.Rect;
            Layout(rect.Width, rect.Height, World.Rendering.FontMetrics);
            return wrapped;
        }
    }

    public int LineCount
    {
        get
        {
            _ = WrappedText;
            return wrapper.LineCount;
        }
    }

    internal override void Populate(UiDrawList list, in UiGeometry geometry, float alpha, IFontMetrics metrics)
    {
        if (text.Length == 0) return;
        var color = DrawColor(alpha);
        if (color.A <= 0f) return;
        Layout(geometry.LocalWidth, geometry.LocalHeight, metrics);
        ref var cmd = ref list.Add();
        cmd.Kind = UiCommandKind.Text;
        cmd.Rect = geometry.Window;
        cmd.Color = color;
        cmd.Text = wrapped;
        cmd.Font = Font;
        cmd.FontSize = ResolvedFontSize * geometry.ScaleY;
        cmd.Alignment = Alignment;
        cmd.LineSpacing = LineSpacing;
        cmd.Material = Material;
        cmd.Rotation = geometry.Rotation;
        cmd.Uv = new System.Drawing.RectangleF(0f, 0f, 1f, 1f);
    }

    private void Layout(float width, float height, IFontMetrics metrics)
    {
        var f = Font;
        if (string.Equals(laidText, text, StringComparison.Ordinal) && laidFont == f && laidSize == FontSize && laidWidth == width && laidHeight == height
            && laidWrap == WordWrap && laidBestFit == BestFit && laidMin == MinFontSize && laidMax == MaxFontSize
            && laidSpacing == LineSpacing && laidMetrics == metrics)
        {
            laidText = text;
            return;
        }
        laidFont = f;
        laidSize = FontSize;
        laidWidth = width;
        laidHeight = height;
        laidWrap = WordWrap;
        laidBestFit = BestFit;
        laidMin = MinFontSize;
        laidMax = MaxFontSize;
        laidSpacing = LineSpacing;
        laidMetrics = metrics;

        var size = FontSize;
        if (BestFit)
        {
            var lo = (int)MathF.Ceiling(MathF.Max(1f, MathF.Min(MinFontSize, MaxFontSize)));
            var hi = (int)MathF.Floor(MathF.Max(MinFontSize, MaxFontSize));
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                if (Fits(mid, width, height, f, metrics)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }
        ResolvedFontSize = size;
        wrapper.Wrap(text, f, size, width, WordWrap, metrics);
        var result = wrapper.Result;
        // A text that wraps to itself keeps its own string: no copy.
        wrapped = result.SequenceEqual(text) ? text : new string(result);
        laidText = text;
    }

    private bool Fits(float size, float width, float height, Font f, IFontMetrics metrics)
    {
        wrapper.Wrap(text, f, size, width, WordWrap, metrics);
        var lineHeight = metrics.Measure(f, size, "Ag").Y;
        var total = lineHeight * (1f + (wrapper.LineCount - 1) * MathF.Max(0f, LineSpacing));
        if (total > height) return false;
        if (WordWrap) return true;
        return metrics.Measure(f, size, wrapper.Result).X <= width;
    }

    protected internal override void OnCopied()
    {
        base.OnCopied();
        wrapper = new TextWrapper();
        laidText = null;
    }
}
