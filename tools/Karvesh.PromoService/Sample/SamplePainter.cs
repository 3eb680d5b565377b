/*
 * Turns one game record and a pixel size into a finished picture. Paint is the way in: it makes
 * the canvas, lets the motif choose one scene routine, then lays the title band, the button and
 * the frame over the scene, so later layers cover earlier ones. The scene routines place most
 * shapes by fractions of width and height, which lets the same code serve square and tall
 * pictures. The scattered scenes draw from one generator seeded by the slug, so adding, removing
 * or reordering draws changes their pictures.
 */
using Karvesh.PromoService.Imaging;

namespace Karvesh.PromoService.Sample;

/// <summary>Paints a sample game's promotion picture: its motif, its name in block letters, and on tall pictures a play button.</summary>
public static class SamplePainter
{
    private static readonly Rgb White = Rgb.Hex(0xFFFFFF);
    private static readonly Rgb Ink = Rgb.Hex(0x101018);

    public static Canvas Paint(SampleGame game, int width, int height)
    {
        var canvas = new Canvas(width, height);
        // The seed depends on the slug alone, so both sizes of a game's picture start from the
        // same random sequence.
        var random = new Random(StableSeed(game.Slug));
        // There is no default case: a motif not listed here gets no scene, but still its title and
        // frame.
        switch (game.Motif)
        {
            case Motif.Sea: PaintSea(canvas, game); break;
            case Motif.Space: PaintSpace(canvas, game, random); break;
            case Motif.Lanterns: PaintLanterns(canvas, game, random); break;
            case Motif.Dunes: PaintDunes(canvas, game); break;
            case Motif.Hills: PaintHills(canvas, game); break;
            case Motif.Clouds: PaintClouds(canvas, game, random); break;
            case Motif.Gunship: PaintGunship(canvas, game); break;
        }

        // A square picture does not count as tall. Its title starts at five eighths of the height
        // (500 of 800) instead of one fourteenth, and it gets no button.
        var tall = height > width;
        PaintTitle(canvas, game.Name, tall ? height / 14 : height * 5 / 8, tall ? 9 : 7);
        if (tall)
        {
            PaintButton(canvas, game.Accent);
        }

        // The frame goes last because the title band spans the full width and would otherwise
        // darken the frame's sides.
        PaintFrame(canvas, game.Accent);
        return canvas;
    }

    private static void PaintSea(Canvas c, SampleGame g)
    {
        int w = c.Width, h = c.Height, horizon = h * 55 / 100;
        c.VerticalGradient(g.SkyTop, g.SkyBottom, 0, horizon);
        c.Glow(w * 0.68, horizon, w * 0.45, g.Accent, 0.6);
        c.FillCircle(w * 0.68, horizon, w * 0.11, Rgb.Lerp(g.Accent, White, 0.5));
        // Painted after the sun, whose centre lies on the horizon, so the water hides its lower
        // half.
        c.FillBelow(x => horizon + 3 * Math.Sin(x * 0.05), g.Ground, Rgb.Lerp(g.Ground, Ink, 0.6));
        for (var i = 0; i < 14; i++)
        {
            // Multiplying before dividing keeps the spacing even. With h = 800 the horizon is 440,
            // and the last streak lies at 440 + 8 + 13 * 360 / 16 = 740, still inside the picture.
            var y = horizon + 8 + i * (h - horizon) / 16;
            c.FillRect((int)(w * 0.68 - w * 0.12 + i % 3 * 6), y, (int)(w * 0.24) - i * 4, 3, g.Accent, 0.35);
        }

        double bx = w * 0.3, by = horizon + (h - horizon) * 0.25;
        c.FillTriangle((bx - w * 0.12, by), (bx + w * 0.12, by), (bx + w * 0.08, by + w * 0.05), Ink);
        c.FillTriangle((bx - w * 0.01, by - w * 0.02), (bx - w * 0.01, by - w * 0.25), (bx + w * 0.11, by - w * 0.02), White);
        // The mast follows the sail to cover its upright edge. The minimum of 2 matters below a
        // width of 240, where w / 120 falls to 1 or 0.
        c.FillRect((int)(bx - w * 0.015), (int)(by - w * 0.26), Math.Max(2, w / 120), (int)(w * 0.26), Ink);
    }

    private static void PaintSpace(Canvas c, SampleGame g, Random random)
    {
        int w = c.Width, h = c.Height;
        c.VerticalGradient(g.SkyTop, g.SkyBottom);
        // One star for every 900 pixels, so the density stays the same at any size; 800 by 800
        // gives 711.
        for (var i = 0; i < w * h / 900; i++)
        {
            // Arguments are evaluated left to right, so each star takes its four draws as x, y,
            // radius (0.4 to 1.8) and opacity. Swapping them would change the picture.
            c.FillCircle(random.NextDouble() * w, random.NextDouble() * h, random.NextDouble() * 1.4 + 0.4, White, random.NextDouble());
        }

        double px = w * 0.5, py = h * 0.42, r = w * 0.24;
        c.Glow(px, py, r * 1.8, g.Ground, 0.35);
        c.FillCircle(px, py, r, g.Ground);
        c.FillCircle(px - r * 0.25, py - r * 0.25, r * 0.7, Rgb.Lerp(g.Ground, White, 0.25), 0.5);
        // The ring is a flattened ellipse traced with about 1570 dots. They lie much closer
        // together than their own radius, so they merge into a solid band.
        for (var a = 0.0; a < Math.Tau; a += 0.004)
        {
            double x = px + Math.Cos(a) * r * 1.6, y = py + Math.Sin(a) * r * 0.35;
            // The back half of the ring hides behind the planet.
            if (Math.Sin(a) < 0 && (x - px) * (x - px) + (y - py) * (y - py) < r * r)
            {
                // Since y grows downwards, a negative sine is the upper, far arc. Its top point is
                // only 0.35r from the centre and is skipped, while its ends, near 1.6r, lie
                // outside the disc and are drawn.
                continue;
            }

            c.FillCircle(x, y, w / 160.0 + 1, g.Accent, 0.8);
        }

        for (var i = 0; i < 7; i++)
        {
            // Steps of 0.9 radians run from 0.3 to 5.7, which leaves a gap of about 0.88 before
            // the first one again, so the seven look evenly spread.
            var a = i * 0.9 + 0.3;
            double bx = px + Math.Cos(a) * r * 1.25, by = py + Math.Sin(a) * r * 1.25;
            c.FillCircle(bx, by, w / 50.0, g.Accent);
            c.FillRect((int)(bx - w / 100.0), (int)(by - w / 50.0), Math.Max(2, w / 120), (int)(w / 25.0), Ink);
        }
    }

    private static void PaintLanterns(Canvas c, SampleGame g, Random random)
    {
        int w = c.Width, h = c.Height, bank = h * 60 / 100;
        c.VerticalGradient(g.SkyTop, g.SkyBottom, 0, bank);
        c.FillBelow(x => bank + 4 * Math.Sin(x * 0.03), g.Ground, Ink);
        for (var i = 0; i < 11; i++)
        {
            // The height ranges from 0.12 to 0.54 of the picture, which keeps lantern centres
            // above the bank at 0.60.
            double x = w * (0.08 + 0.84 * random.NextDouble()), y = h * (0.12 + 0.42 * random.NextDouble()), r = w * (0.02 + 0.025 * random.NextDouble());
            c.Glow(x, y, r * 4, g.Accent, 0.45);
            c.FillCircle(x, y, r, Rgb.Lerp(g.Accent, White, 0.3));
            // The reflection starts below the bank at 35% of the lantern's height above it: with
            // the bank at 600 and y = 200 it starts at 740, so higher lanterns reflect lower down.
            c.FillRect((int)(x - r * 0.4), (int)(bank + (bank - y) * 0.35), (int)(r * 0.8), (int)(r * 2), g.Accent, 0.4);
        }

        double fx = w * 0.5, fy = bank + (h - bank) * 0.2;
        c.FillTriangle((fx - w * 0.25, fy), (fx + w * 0.25, fy), (fx + w * 0.2, fy + w * 0.06), Rgb.Lerp(Ink, g.Ground, 0.3));
        c.FillRect((int)(fx - w * 0.1), (int)(fy - w * 0.08), (int)(w * 0.2), (int)(w * 0.08), Rgb.Lerp(g.Accent, Ink, 0.5));
    }

    private static void PaintDunes(Canvas c, SampleGame g)
    {
        int w = c.Width, h = c.Height;
        c.VerticalGradient(g.SkyTop, g.SkyBottom);
        c.Glow(w * 0.3, h * 0.3, w * 0.5, g.Accent, 0.5);
        c.FillCircle(w * 0.3, h * 0.3, w * 0.1, Rgb.Lerp(g.Accent, White, 0.6));
        // Dividing x by the width gives the same curve at any size. The far dune must come first,
        // as the nearer one covers its lower part.
        c.FillBelow(x => h * 0.5 + h * 0.05 * Math.Sin(x * 6.0 / w + 1), Rgb.Lerp(g.Ground, g.SkyBottom, 0.4), g.Ground);
        c.FillBelow(x => h * 0.62 + h * 0.06 * Math.Sin(x * 4.0 / w + 3), g.Ground, Rgb.Lerp(g.Ground, Ink, 0.4));
        // The road runs to a vanishing point on the far dune.
        double vx = w * 0.55, vy = h * 0.6;
        // The base corners average 0.55w, the same as vx, so the road's middle is a vertical line
        // and the dashes below need no sideways shift. Moving vx alone would break that.
        c.FillTriangle((vx, vy), (w * 0.05, h), (w * 1.05, h), Rgb.Hex(0x3A3230));
        for (var i = 0; i < 6; i++)
        {
            // Dashes widen towards the viewer.
            var t = 0.2 + i * 0.14;
            var dash = Math.Max(2, (int)(t * w * 0.03));
            c.FillRect((int)(vx - dash / 2.0), (int)(vy + (h - vy) * t), dash, (int)((h - vy) * 0.06), White);
        }

        c.FillRect((int)(w * 0.38), (int)(h * 0.82), (int)(w * 0.2), (int)(w * 0.07), g.Accent);
        c.FillRect((int)(w * 0.42), (int)(h * 0.82 - w * 0.04), (int)(w * 0.12), (int)(w * 0.05), Rgb.Lerp(g.Accent, Ink, 0.4));
    }

    private static void PaintHills(Canvas c, SampleGame g)
    {
        int w = c.Width, h = c.Height;
        c.VerticalGradient(g.SkyTop, g.SkyBottom);
        c.FillBelow(x => h * 0.48 + h * 0.06 * Math.Sin(x * 5.0 / w), Rgb.Lerp(g.Ground, g.SkyBottom, 0.5), g.Ground);
        double cx = w * 0.6, baseY = h * 0.5;
        var stone = Rgb.Hex(0x8C8A86);
        c.FillRect((int)(cx - w * 0.16), (int)(baseY - h * 0.12), (int)(w * 0.32), (int)(h * 0.14), stone);
        // Each value is a tower's left edge. With a width of 0.08w the towers span 0.12w to 0.20w
        // either side of cx, overlapping the wall's ends at 0.16w.
        foreach (var tx in new[] { cx - w * 0.2, cx + w * 0.12 })
        {
            c.FillRect((int)tx, (int)(baseY - h * 0.2), (int)(w * 0.08), (int)(h * 0.22), Rgb.Lerp(stone, Ink, 0.15));
            c.FillTriangle((tx - w * 0.01, baseY - h * 0.2), (tx + w * 0.09, baseY - h * 0.2), (tx + w * 0.04, baseY - h * 0.27), g.Accent);
        }

        for (var i = 0; i < 5; i++)
        {
            c.FillRect((int)(cx - w * 0.15 + i * w * 0.065), (int)(baseY - h * 0.14), (int)(w * 0.035), (int)(h * 0.025), stone);
        }

        c.FillRect((int)(cx - w * 0.03), (int)(baseY - h * 0.06), (int)(w * 0.06), (int)(h * 0.08), Ink);
        c.FillBelow(x => h * 0.6 + h * 0.05 * Math.Sin(x * 3.0 / w + 2), g.Ground, Rgb.Lerp(g.Ground, Ink, 0.5));
    }

    private static void PaintClouds(Canvas c, SampleGame g, Random random)
    {
        int w = c.Width, h = c.Height;
        c.VerticalGradient(g.SkyTop, g.SkyBottom);
        for (var i = 0; i < 6; i++)
        {
            double x = w * random.NextDouble(), y = h * (0.1 + 0.7 * random.NextDouble()), s = w * (0.05 + 0.05 * random.NextDouble());
            for (var k = 0; k < 5; k++)
            {
                // The puffs sit 0.8s apart with radius s, so they always overlap; the second and
                // fourth are raised by 0.4s to give a bumpy top.
                c.FillCircle(x + (k - 2) * s * 0.8, y - (k % 2) * s * 0.4, s, White, 0.85);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            double x = w * (0.2 + 0.3 * i), y = h * (0.3 + 0.15 * (i % 2)), s = w * 0.09;
            c.FillTriangle((x - s, y), (x + s, y - s * 0.35), (x - s * 0.3, y + s * 0.25), g.Accent);
            // Shares its long edge with the triangle above; the lighter colour makes the two read
            // as a folded wing.
            c.FillTriangle((x - s, y), (x + s, y - s * 0.35), (x - s * 0.5, y - s * 0.35), Rgb.Lerp(g.Accent, White, 0.5));
        }

        c.FillBelow(x => h * 0.85 + h * 0.02 * Math.Sin(x * 8.0 / w), g.Ground, Rgb.Lerp(g.Ground, Ink, 0.3));
    }

    private static void PaintGunship(Canvas c, SampleGame g)
    {
        int w = c.Width, h = c.Height;
        c.VerticalGradient(g.SkyTop, g.SkyBottom);
        c.Glow(w * 0.7, h * 0.55, w * 0.6, g.Accent, 0.55);
        c.FillCircle(w * 0.7, h * 0.55, w * 0.13, Rgb.Lerp(g.Accent, White, 0.4));
        c.FillBelow(x => h * 0.62 + h * 0.04 * Math.Sin(x * 5.0 / w + 0.5), g.Ground, Rgb.Lerp(g.Ground, Ink, 0.6));
        // All parts below are measured in s from the body's centre and share one colour, so they
        // join into a single silhouette. Scale it through s rather than part by part.
        double hx = w * 0.42, hy = h * 0.4, s = w * 0.1;
        c.FillCircle(hx, hy, s * 0.6, Ink);
        c.FillCircle(hx + s * 0.5, hy + s * 0.05, s * 0.45, Ink);
        c.FillTriangle((hx - s * 0.3, hy - s * 0.2), (hx - s * 2.2, hy - s * 0.05), (hx - s * 0.3, hy + s * 0.25), Ink);
        c.FillRect((int)(hx - s * 2.3), (int)(hy - s * 0.45), (int)(s * 0.15), (int)(s * 0.5), Ink);
        c.FillRect((int)(hx - s * 1.8), (int)(hy - s * 0.75), (int)(s * 3.6), Math.Max(2, (int)(s * 0.06)), Ink);
        c.FillRect((int)(hx - s * 0.05), (int)(hy - s * 0.75), (int)(s * 0.1), (int)(s * 0.2), Ink);
        c.FillRect((int)(hx - s * 0.6), (int)(hy + s * 0.6), (int)(s * 1.4), Math.Max(2, (int)(s * 0.06)), Ink);
    }

    private static void PaintTitle(Canvas c, string name, int top, int maxScale)
    {
        var lines = WrapWords(name);
        var widest = lines.Max(l => PixelFont.MeasureWidth(l, 1));
        // The widest line is measured at scale 1 and fitted to 86% of the width: 800 * 0.86 / 50
        // gives 13, then capped at maxScale. The floor of 2 wins for long names, which may then
        // run wider. Math.Clamp throws if maxScale is below 2.
        var scale = Math.Clamp((int)(c.Width * 0.86 / widest), 2, maxScale);
        var lineHeight = (PixelFont.GlyphHeight + 3) * scale;
        var bandTop = top - scale * 2;
        c.FillRect(0, bandTop, c.Width, lines.Count * lineHeight + scale * 3, Ink, 0.45);
        for (var i = 0; i < lines.Count; i++)
        {
            var x = (c.Width - PixelFont.MeasureWidth(lines[i], scale)) / 2;
            var y = top + i * lineHeight;
            // The shadow is drawn first, offset by a third of the scale but at least one pixel: 3
            // at scale 9, 1 at scale 2.
            c.DrawText(lines[i], x + Math.Max(1, scale / 3), y + Math.Max(1, scale / 3), scale, Ink);
            c.DrawText(lines[i], x, y, scale, White);
        }
    }

    private static void PaintButton(Canvas c, Rgb accent)
    {
        const string label = "PLAY FREE";
        var scale = Math.Max(2, c.Width / 90);
        // The 8 units of padding here and the 6 in the height are twice the label's offsets of 4
        // and 3 below; change them together or the label moves off centre.
        var width = PixelFont.MeasureWidth(label, scale) + scale * 8;
        var height = (PixelFont.GlyphHeight + 6) * scale;
        var x = (c.Width - width) / 2;
        var y = c.Height - height - c.Height / 12;
        c.FillRect(x + scale, y + scale, width, height, Ink, 0.6);
        c.FillRect(x, y, width, height, accent);
        c.DrawText(label, x + scale * 4, y + scale * 3, scale, White);
    }

    private static void PaintFrame(Canvas c, Rgb accent)
    {
        var t = Math.Max(3, c.Width / 100);
        c.FillRect(0, 0, c.Width, t, accent);
        c.FillRect(0, c.Height - t, c.Width, t, accent);
        c.FillRect(0, 0, t, c.Height, accent);
        c.FillRect(c.Width - t, 0, t, c.Height, accent);
    }

    // Each word on its own line unless two short ones fit together.
    private static List<string> WrapWords(string name)
    {
        var lines = new List<string>();
        foreach (var word in name.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The limit of 9 characters counts the joining space: "Red" and "Sun" share a line
            // (7), but "Dawn" would make 12 and starts a new one. A longer single word is kept
            // whole.
            if (lines.Count > 0 && lines[^1].Length + 1 + word.Length <= 9)
            {
                lines[^1] += " " + word;
            }
            else
            {
                lines.Add(word);
            }
        }

        // PaintTitle takes the maximum over the lines, which throws on an empty list, so a blank
        // name still yields one line.
        return lines.Count == 0 ? [" "] : lines;
    }

    // string.GetHashCode changes between runs; the sample must come out byte-identical every time.
    private static int StableSeed(string text)
    {
        var hash = 2166136261u;
        foreach (var ch in text)
        {
            // The FNV-1a step, taken per UTF-16 unit. It relies on uint multiplication wrapping on
            // overflow, so it must not run in a checked context.
            hash = (hash ^ ch) * 16777619u;
        }

        // Clearing the top bit keeps the value within int range and never negative.
        return (int)(hash & 0x7FFFFFFF);
    }
}
