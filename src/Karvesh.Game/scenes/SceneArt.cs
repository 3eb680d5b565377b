/*
 * Paints the menu pictures pixel by pixel and keeps them for the life of the process. The fixed
 * pictures sit behind Lazy values, and panels are cached by size, radius and style, so callers
 * share the textures and must not draw on them. The painters work out a colour for each pixel from
 * distances and blends, and apply the texture once at the end. Most write RGBA bytes through Put,
 * with Get reading back what lies beneath; rows count downward from the top. Warm paints the fixed
 * pictures ahead of time.
 */
using System.Collections.Concurrent;
using Karvesh.Engine.Graphics;
using Karvesh.Game.Scenes.UI;

namespace Karvesh.Game.Scenes;

/// <summary>
/// The menus' look, painted by code: a desert at dusk with a radio mast, the signal emblem, panels and buttons.
/// Pictures are painted once per process (off the frame thread when a scene prepares) and shared.
/// </summary>
public static class SceneArt
{
    // Desert-dusk palette.
    public static readonly Color Night = Color.FromHex("#1B1433");
    public static readonly Color Plum = Color.FromHex("#4A2448");
    public static readonly Color Ember = Color.FromHex("#C2553A");
    public static readonly Color Amber = Color.FromHex("#F2A65A");
    public static readonly Color Sand = Color.FromHex("#F4C27A");
    public static readonly Color Rust = Color.FromHex("#E07A4A");
    public static readonly Color Ink = Color.FromHex("#1A0F14");
    public static readonly Color Mist = Color.FromHex("#EADFD6");
    public static readonly Color PanelFill = Color.FromHex("#160C18E6");
    public static readonly Color Signal = Color.FromHex("#FF5A3C");

    /// <summary>
    /// Lazy's default mode lets one thread paint while others wait, so a scene preparing off the
    /// frame thread and one already reading the picture get the same texture. An exception while
    /// painting is remembered and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Texture2D> background = new(() => PaintBackground(960, 540));
    private static readonly Lazy<Texture2D> emblem = new(() => PaintEmblem(256, crossed: false));
    private static readonly Lazy<Texture2D> offlineIcon = new(() => PaintEmblem(256, crossed: true));
    private static readonly Lazy<Texture2D> vignette = new(() => PaintVignette(480, 270));
    /// <summary>
    /// Two threads asking for the same new key may both paint it, but GetOrAdd stores one result
    /// and returns that one to both.
    /// </summary>
    private static readonly ConcurrentDictionary<(int W, int H, int R, int Style), Texture2D> panels = new();

    public static Texture2D Background => background.Value;

    public static Texture2D Emblem => emblem.Value;

    public static Texture2D OfflineIcon => offlineIcon.Value;

    /// <summary>Darkens the edges of the screen; drawn over the background.</summary>
    public static Texture2D Vignette => vignette.Value;

    /// <summary>A rounded panel or button face of exactly this size in reference pixels.</summary>
    public static Texture2D Panel(int width, int height, int radius, PanelStyle style) =>
        panels.GetOrAdd((width, height, radius, (int)style), k => PaintPanel(k.W, k.H, k.R, (PanelStyle)k.Style));

    /// <summary>Paints everything the menus use, so scenes build without a pause.</summary>
    public static void Warm()
    {
        // Reading the property is what triggers the painting; a repeat call finds the pictures
        // ready. Panels are not covered here, since their sizes come from the caller: the first
        // request for a size paints it.
        _ = Background;
        _ = Emblem;
        _ = OfflineIcon;
        _ = Vignette;
    }

    /// <summary>
    /// Works from back to front: sky, stars, dunes, mast, light. Later layers blend with or cover
    /// the pixels already there, so the order of the steps is part of the picture.
    /// </summary>
    private static Texture2D PaintBackground(int w, int h)
    {
        var tex = new Texture2D(w, h, "desert-dusk");
        var px = tex.Pixels;
        // A fraction of the height, like the sun's measures. At 960 by 540 the horizon is near row
        // 356 and the sun is centred at (672, 324) with a radius of 40.5.
        var horizon = 0.66f;
        var sunX = 0.70f * w;
        var sunY = 0.60f * h;
        var sunR = 0.075f * h;
        // The fixed seed gives the same stars on each run. Adding or reordering random calls
        // changes the whole star field.
        var rng = new Random(1977);
        // Sky: night at the top through plum and ember to amber at the horizon, with the sun's glow.
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            Color sky;
            // Each band rescales v to 0..1 between its two colours: v = 0.45 lies halfway from
            // 0.35 to 0.55, so it is an even mix of Plum and Ember. The last band is clamped, so
            // rows below the horizon stay Amber.
            if (v < 0.35f) sky = Color.Lerp(Night, Plum, v / 0.35f);
            else if (v < 0.55f) sky = Color.Lerp(Plum, Ember, (v - 0.35f) / 0.2f);
            else sky = Color.Lerp(Ember, Amber, Math.Clamp((v - 0.55f) / (horizon - 0.55f), 0f, 1f));
            for (var x = 0; x < w; x++)
            {
                var dx = x - sunX;
                var dy = y - sunY;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var c = sky;
                // Strength is 0.55 at the sun's centre and falls by a factor of e every 2.6 radii,
                // to about 0.20 at 105 pixels out.
                var glow = MathF.Exp(-d / (sunR * 2.6f)) * 0.55f;
                c = Color.Lerp(c, Color.FromHex("#FFD59A"), glow);
                // Drawn after the glow, so the disc's last 1.5 pixels melt into glowing sky and
                // not into the bare gradient.
                if (d < sunR) c = Color.Lerp(Color.FromHex("#FFE3B0"), c, Smooth(sunR - 1.5f, sunR, d));
                Put(px, w, x, y, c);
            }
        }
        // Stars in the upper sky.
        for (var i = 0; i < 260; i++)
        {
            var x = rng.Next(w);
            // The power crowds stars towards the top: a draw of 0.5 becomes 0.33, which is row 74
            // of the 226 or so allowed at this height. The blend below also fades them to nothing
            // near that lower limit.
            var y = (int)(MathF.Pow((float)rng.NextDouble(), 1.6f) * h * 0.42f);
            var b = 0.35f + 0.65f * (float)rng.NextDouble();
            var c = Color.Lerp(Get(px, w, x, y), Color.White, b * (1f - y / (h * 0.42f)));
            Put(px, w, x, y, c);
        }
        // Dunes: three ridges, farther ones lighter (haze).
        PaintRidge(px, w, h, horizon * h - 6, 14f, 0.011f, 3.1f, Color.FromHex("#6B3340"));
        // A ridge fills everything from its crest down to the bottom, so the far one must come
        // first. Nearer ridges get a larger amplitude and a lower frequency, which makes them look
        // bigger.
        PaintRidge(px, w, h, horizon * h + 38, 26f, 0.0065f, 1.3f, Color.FromHex("#3A1F2E"));
        PaintRidge(px, w, h, horizon * h + 96, 34f, 0.0042f, 5.7f, Color.FromHex("#1E1019"));
        // The relay mast on the near dune, with its warning light.
        var mastX = (int)(0.2f * w);
        // Rows grow downward, so the base is the larger number: at 540 rows the mast runs from 151
        // to 425.
        var mastBase = (int)(horizon * h + 70);
        var mastTop = (int)(0.28f * h);
        for (var y = mastTop; y < mastBase; y++)
        {
            // Half the mast's width, growing from 1 pixel at the top to 9 at the base.
            var spread = (int)((y - mastTop) / (float)(mastBase - mastTop) * 9f) + 1;
            for (var x = mastX - spread; x <= mastX + spread; x++)
            {
                // Draws the two sides, the centre pole and crossing diagonals 12 pixels apart.
                // Other pixels are left alone, so the sky and dunes show through the lattice.
                var edge = x == mastX - spread || x == mastX + spread || x == mastX || (y - mastTop + x) % 12 == 0 || (y - mastTop - x) % 12 == 0;
                if (edge) Put(px, w, x, y, Color.FromHex("#140A10"));
            }
        }
        for (var y = -7; y <= 7; y++)
            for (var x = -7; x <= 7; x++)
            {
                // The glow is full at the centre and down to about 0.06 seven pixels away, so the
                // square it is painted in hardly shows. The bounds check matters because Put has
                // none of its own.
                var d = MathF.Sqrt(x * x + y * y);
                var a = MathF.Exp(-d / 2.5f);
                var cx = mastX + x;
                var cy = mastTop - 3 + y;
                if (cx >= 0 && cy >= 0 && cx < w && cy < h) Put(px, w, cx, cy, Color.Lerp(Get(px, w, cx, cy), Signal, a));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Fills one dune from a wavy crest to the bottom row, blending over what is already painted.
    /// </summary>
    private static void PaintRidge(byte[] px, int w, int h, float baseY, float amplitude, float frequency, float phase, Color color)
    {
        for (var x = 0; x < w; x++)
        {
            // Three sines at unrelated frequencies keep the crest from looking like a plain wave.
            // Their weights add up to 1.65, so an amplitude of 14 moves the crest by at most about
            // 23 rows either way.
            var top = baseY - amplitude * (MathF.Sin(x * frequency + phase) + 0.45f * MathF.Sin(x * frequency * 2.3f + phase * 1.7f) + 0.2f * MathF.Sin(x * frequency * 5.1f));
            for (var y = Math.Max(0, (int)top); y < h; y++)
            {
                // Soft edge on the crest, a little darker further down.
                var edge = Math.Clamp(y - top, 0f, 1f);
                // The darkening stops at half Ink, reached a quarter of the picture's height below
                // the crest. The edge value softens the crest itself: with top at 350.4, row 350
                // gets 0, row 351 gets 0.6 and row 352 gets 1.
                var shade = Color.Lerp(color, Ink, Math.Clamp((y - top) / (h * 0.5f), 0f, 0.5f));
                Put(px, w, x, y, Color.Lerp(Get(px, w, x, y), shade, edge));
            }
        }
    }

    /// <summary>
    /// One dark colour throughout, with just the alpha changing, so the picture can lie over any
    /// background.
    /// </summary>
    private static Texture2D PaintVignette(int w, int h)
    {
        var tex = new Texture2D(w, h, "vignette");
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Maps the columns to -1..1 with 0 in the middle, so the shading follows the
                // picture's proportions at any size above one pixel.
                var dx = (x / (float)(w - 1) - 0.5f) * 2f;
                var dy = (y / (float)(h - 1) - 0.5f) * 2f;
                // The 0.8 weakens the sides against the top and bottom. Alpha is 0 up to d = 0.55,
                // about 0.31 at mid-side, 0.41 at mid-top and 0.71 in the corners, just under the
                // 0.75 cap.
                var d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
                tex.SetPixel(x, y, new Color(0.03f, 0.01f, 0.04f, Math.Clamp((d - 0.55f) * 0.9f, 0f, 0.75f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The signal emblem: a transmitter dot with three waves; crossed out for "no signal".</summary>
    private static Texture2D PaintEmblem(int size, bool crossed)
    {
        var tex = new Texture2D(size, size, crossed ? "offline-icon" : "emblem");
        var px = tex.Pixels;
        var cx = size * 0.5f;
        // The dot sits low because the waves open upwards: the outermost reaches about 0.53 of the
        // size above it, which still fits in the 0.72 available.
        var cy = size * 0.72f;
        var wave = crossed ? Mist : Amber;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The sign of dy is flipped because rows grow downward; 90 degrees then points
                // straight up.
                var angle = MathF.Atan2(-dy, dx) * 180f / MathF.PI;
                var a = 0f;
                // Dot.
                a = MathF.Max(a, 1f - Smooth(size * 0.06f, size * 0.07f, d));
                // Waves: arcs opening upwards, 100 degrees wide.
                if (angle > 40f && angle < 140f)
                {
                    for (var k = 1; k <= 3; k++)
                    {
                        // Radii of 0.25, 0.37 and 0.49 of the size, or 64, 95 and 125 pixels at
                        // 256.
                        var r = size * (0.13f + 0.12f * k);
                        var ring = 1f - Smooth(size * 0.028f, size * 0.038f, MathF.Abs(d - r));
                        // Fades the arc's ends over their last 4 degrees: at 42 degrees the pixel
                        // is 48 from the vertical, giving (50 - 48) / 4 = 0.5. Shapes combine by
                        // maximum, so overlaps do not add up.
                        var caps = Math.Clamp((50f - MathF.Abs(angle - 90f)) / 4f, 0f, 1f);
                        a = MathF.Max(a, ring * caps);
                    }
                }
                var c = wave.WithAlpha(a);
                if (crossed)
                {
                    // A slash from top-left to bottom-right, in signal red with a dark outline.
                    var sx = (x - size * 0.18f) - (y - size * 0.14f);
                    // Distance from the pixel to the 45-degree line, hence the division by the
                    // root of 2. The sum x + y measures the position along the slash and cuts off
                    // both its ends.
                    var dist = MathF.Abs(sx) / MathF.Sqrt(2f);
                    var along = (x + y) / (float)size;
                    if (along > 0.3f && along < 1.75f)
                    {
                        var outline = 1f - Smooth(size * 0.055f, size * 0.065f, dist);
                        var core = 1f - Smooth(size * 0.032f, size * 0.042f, dist);
                        // Alpha is raised along with the colour, or the slash would vanish where
                        // the emblem is transparent. The wider outline goes first so that the red
                        // core covers its middle.
                        if (outline > 0f) c = Color.Lerp(c, Ink, outline) with { A = MathF.Max(c.A, outline) };
                        if (core > 0f) c = Color.Lerp(c, Signal, core) with { A = MathF.Max(c.A, core) };
                    }
                }
                Put(px, size, x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D PaintPanel(int w, int h, int radius, PanelStyle style)
    {
        // A zero or negative size still yields a valid one-pixel texture, and the loops below then
        // write nothing.
        var tex = new Texture2D(Math.Max(1, w), Math.Max(1, h), "panel-" + style);
        var px = tex.Pixels;
        var border = style switch { PanelStyle.Card => 3f, PanelStyle.Primary => 0f, _ => 3f };
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)Math.Max(1, h - 1);
            for (var x = 0; x < w; x++)
            {
                var d = RoundedDistance(x + 0.5f, y + 0.5f, w, h, radius);
                // Turns distance into coverage across one pixel at the edge: -0.5 gives 1, 0 gives
                // 0.5 and 0.5 gives 0, which smooths the rounded corners.
                var inside = Math.Clamp(0.5f - d, 0f, 1f);
                if (inside <= 0f)
                {
                    Put(px, w, x, y, Color.Clear);
                    continue;
                }
                Color fill = style switch
                {
                    PanelStyle.Primary => Color.Lerp(Color.FromHex("#F6B45E"), Color.FromHex("#C9652E"), v),
                    PanelStyle.Secondary => Color.Lerp(Color.FromHex("#2A1626EE"), Color.FromHex("#1A0E18EE"), v),
                    PanelStyle.Track => Color.FromHex("#0E070CCC"),
                    PanelStyle.Fill => Color.Lerp(Color.FromHex("#FFD08A"), Color.FromHex("#E0793A"), v),
                    _ => Color.Lerp(Color.FromHex("#24122AF0"), Color.FromHex("#140A16F0"), v),
                };
                // A lighter band along the top of the button: with a radius of 30 it covers rows 0
                // to 8.
                if (style == PanelStyle.Primary && y < 3 + radius * 0.2f) fill = Color.Lerp(fill, Color.FromHex("#FFE2B0"), 0.5f);
                if (border > 0f)
                {
                    // Full from the edge to 2.5 pixels inside and gone at 3.5, which makes a line
                    // about 3 pixels wide. It is blended over the fill, so it comes after the fill
                    // is chosen.
                    var edge = Math.Clamp(border + 0.5f + d, 0f, 1f);
                    var line = style == PanelStyle.Track ? Color.FromHex("#5A3346") : Amber;
                    fill = Color.Lerp(fill, line, edge);
                }
                // Multiplying keeps a translucent style's own alpha inside while the rim still
                // fades out.
                Put(px, w, x, y, fill with { A = fill.A * inside });
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Signed distance to a rounded rectangle's edge (negative inside).</summary>
    private static float RoundedDistance(float x, float y, int w, int h, int radius)
    {
        // Limited to half the shorter side, so a larger radius gives a pill: 400 by 96 with radius
        // 60 uses 48.
        var r = Math.Min(radius, Math.Min(w, h) / 2);
        var qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - r);
        var qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - r);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        // The root handles the corners and the second term the interior. For 100 by 40 with radius
        // 10, the centre gives 0 - 10 - 10 = -20 and the middle of the right side gives 10 + 0 -
        // 10 = 0.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// An S-curve from 0 at edge0 to 1 at edge1, flat at both ends. The edges must differ, as their
    /// gap is the divisor; callers use 1 minus the result for shapes that are solid inside.
    /// </summary>
    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Replaces the pixel, alpha included; callers do any blending first through Get. An x past the
    /// row's end would land on the next row, so callers keep it in range.
    /// </summary>
    private static void Put(byte[] px, int w, int x, int y, Color c)
    {
        var i = (y * w + x) * 4;
        px[i] = c.R8;
        px[i + 1] = c.G8;
        px[i + 2] = c.B8;
        px[i + 3] = c.A8;
    }

    /// <summary>
    /// Reads back what Put stored, rounded to 8 bits per channel.
    /// </summary>
    private static Color Get(byte[] px, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }
}
