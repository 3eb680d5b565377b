/*
 * Paints every picture the simulated ads show into textures, pixel by pixel, from formulas and
 * fixed random seeds. A creative id is hashed to one of three creatives, each holding a painter
 * method that runs when its Art is first read; the small pieces wait in lazy fields, and rounded
 * rectangles are cached by size. Warm reads the lazy pictures early so that their cost is paid
 * before an ad opens. Each painter creates a texture, writes its Pixels back to front, calls Apply
 * once and returns it. The key art painters go through Put and Blend, which clip to the fixed
 * canvas, while the small pieces use PutRaw with their own width.
 */
using Karvesh.Engine.Graphics;

namespace Karvesh.Game.Scenes.Ads;

/// <summary>
/// The simulated ads' pictures, painted by code once per process: key art for three of the maker's other
/// games, the rating stars, the close button and the badge faces.
/// </summary>
public static class AdArt
{
    /// <summary>
    /// Put and Blend use W and H as both row stride and clipping limits, so those two helpers only
    /// suit key art textures of exactly this size.
    /// </summary>
    private const int W = 960;
    private const int H = 540;

    /// <summary>
    /// The painter is handed over as a method, not called here, so creating the creative costs no
    /// painting.
    /// </summary>
    public static readonly AdCreative DuneRally = new(
        "DUNE RALLY", "Race the sandstorm. 40 tracks. No brakes.", "RACING", "4.7", "PLAY FREE",
        Color.FromHex("#FFB627"), Color.FromHex("#2A1204"), PaintDunes);

    public static readonly AdCreative SkywardOutpost = new(
        "SKYWARD OUTPOST", "Build the wall. Light the beacon. Hold the ridge.", "STRATEGY", "4.8", "INSTALL",
        Color.FromHex("#5BE7C4"), Color.FromHex("#062A2A"), PaintRidge);

    public static readonly AdCreative Tidebreaker = new(
        "TIDEBREAKER", "Command the last fleet through the storm.", "NAVAL ACTION", "4.6", "PLAY NOW",
        Color.FromHex("#FF6B5A"), Color.FromHex("#1A0608"), PaintSea);

    /// <summary>
    /// Static fields are initialised in textual order, so this array must stay below the three
    /// creatives or it would capture nulls. The order also decides which id gets which game.
    /// </summary>
    private static readonly AdCreative[] All = [DuneRally, SkywardOutpost, Tidebreaker];
    /// <summary>
    /// The default Lazy mode lets one thread paint while others wait for the same texture, which is
    /// what lets Warm overlap with a first read elsewhere.
    /// </summary>
    private static readonly Lazy<Texture2D> stars = new(() => PaintStars(220, 40));
    private static readonly Lazy<Texture2D> closeButton = new(() => PaintCircle(96, closeMark: true));
    private static readonly Lazy<Texture2D> disc = new(() => PaintCircle(96, closeMark: false));
    private static readonly Lazy<Texture2D> shade = new(() => PaintShade(8, 256));
    /// <summary>
    /// Entries stay for the life of the process, one per distinct size and radius. If two threads
    /// miss on the same key at once, both may paint, but both receive the one texture that was
    /// stored.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int W, int H, int R), Texture2D> rounded = new();

    /// <summary>The same creative for the same creative id, spread over the three games.</summary>
    public static AdCreative For(string creativeId)
    {
        // A hand-written hash, because string.GetHashCode differs between processes in modern
        // .NET. The uint cast keeps the index non-negative once the int has wrapped. "a" gives 17
        // * 31 + 97 = 624, and 624 % 3 = 0 picks DuneRally; null and "" leave 17, and 17 % 3 = 2
        // picks Tidebreaker.
        var hash = 17;
        foreach (var c in creativeId ?? "") hash = hash * 31 + c;
        return All[(int)((uint)hash % (uint)All.Length)];
    }

    /// <summary>Five stars, the last one partly filled (4.7 and so on are shown by the label beside them).</summary>
    public static Texture2D Stars => stars.Value;

    /// <summary>A dark disc with a white cross.</summary>
    public static Texture2D CloseButton => closeButton.Value;

    /// <summary>A dark disc, behind the seconds until the ad can be closed.</summary>
    public static Texture2D Disc => disc.Value;

    /// <summary>Black, clear at the top and dark at the bottom: keeps the words legible over the key art.</summary>
    public static Texture2D Shade => shade.Value;

    /// <summary>A white rounded rectangle of this size, tinted by the image that shows it.</summary>
    public static Texture2D Rounded(int width, int height, int radius) =>
        rounded.GetOrAdd((width, height, radius), k => PaintRounded(k.W, k.H, k.R));

    /// <summary>Paints everything, so the first ad comes up without a pause. Safe off the frame thread.</summary>
    public static void Warm()
    {
        // Reading the property is what triggers the painting; the value itself is discarded.
        // Rounded shapes are painted on first request instead, since their sizes come from the
        // callers.
        foreach (var c in All) _ = c.Art;
        _ = Stars;
        _ = CloseButton;
        _ = Disc;
        _ = Shade;
    }

    // ---- key art ------------------------------------------------------------------------------

    private static Texture2D PaintDunes()
    {
        var tex = new Texture2D(W, H, "ad-dune-rally");
        var px = tex.Pixels;
        // Row 280.8, so rows 0 to 280 are sky and 281 onwards sand. In both halves v runs from 0
        // to about 1 going down.
        var horizon = H * 0.52f;
        var sunX = W * 0.62f;
        var sunY = H * 0.34f;
        for (var y = 0; y < H; y++)
        {
            for (var x = 0; x < W; x++)
            {
                Color c;
                if (y < horizon)
                {
                    var v = y / horizon;
                    c = Color.Lerp(Color.FromHex("#7A1F3D"), Color.FromHex("#FF8A3D"), v);
                    // The fourth power keeps the gold close to the horizon: its weight is 0.7 at v
                    // = 1 but only about 0.04 at v = 0.5.
                    c = Color.Lerp(c, Color.FromHex("#FFD36B"), MathF.Pow(v, 4f) * 0.7f);
                    var d = Dist(x, y, sunX, sunY);
                    c = Color.Lerp(c, Color.FromHex("#FFE9A8"), MathF.Exp(-d / 90f) * 0.6f);
                    // Smooth is 0 up to 60 pixels from the centre and 1 at 62, so the disc is
                    // solid and its rim melts into the glow over two pixels.
                    if (d < 62f) c = Color.Lerp(Color.FromHex("#FFF4D0"), c, Smooth(60f, 62f, d));
                }
                else
                {
                    // Sand, with long dune shadows and a road running to the sun.
                    var v = (y - horizon) / (H - horizon);
                    // Adding v to the phase slants the dune bands. The two weights in the mix
                    // below sum to 0.95 at most, so the sand stops just short of its darkest
                    // colour.
                    var wave = MathF.Sin(x * 0.012f + v * 9f) * 0.5f + 0.5f;
                    c = Color.Lerp(Color.FromHex("#E8A85A"), Color.FromHex("#9C5228"), v * 0.7f + wave * 0.25f);
                    // Perspective for the road: half its width grows from 8 pixels at the horizon
                    // to 338 at the bottom, while its centre slides from under the sun to 36% of
                    // the width. At v = 0.5 it is 173 either side of x = 470.
                    var half = 8f + v * 330f;
                    var centre = sunX + (W * 0.36f - sunX) * v;
                    var dx = MathF.Abs(x - centre);
                    if (dx < half)
                    {
                        // The power below 1 in the dash phase squeezes dashes together far away:
                        // the first quarter of the depth uses about 32 of the 60 radians.
                        c = Color.Lerp(Color.FromHex("#4A2A22"), Color.FromHex("#2A1614"), v);
                        // Dashes that grow towards the viewer.
                        var stripe = MathF.Sin(MathF.Pow(v, 0.45f) * 60f) > 0.3f;
                        if (stripe && dx < 1.5f + v * 9f) c = Color.FromHex("#FFD36B");
                        if (half - dx < 2f + v * 10f) c = Color.FromHex("#F2F2E8");
                    }
                }
                Put(px, x, y, c);
            }
        }
        // Dust blowing across the road.
        var rng = new Random(41);
        // The seed is fixed, so the specks land in the same places each run. Adding or removing a
        // random call in the loop moves all later specks.
        for (var i = 0; i < 900; i++)
        {
            var x = rng.Next(W);
            var y = (int)(horizon + rng.NextDouble() * (H - horizon) * 0.8);
            Blend(px, x, y, Color.FromHex("#FFE2B0").WithAlpha(0.25f + 0.35f * (float)rng.NextDouble()));
        }
        // Drawn after the dust so that the specks do not show through the bodywork.
        PaintBuggy(px, (int)(W * 0.42f), (int)(H * 0.80f));
        tex.Apply();
        return tex;
    }

    private static void PaintBuggy(byte[] px, int cx, int cy)
    {
        // A rally buggy from behind: body, roll cage, two fat wheels and a dust plume.
        for (var y = -90; y < 60; y++)
            for (var x = -150; x < 150; x++)
            {
                var ax = MathF.Abs(x);
                Color? c = null;
                // The wheels are tested first because their area overlaps the body's, and the
                // first match wins. The tail lights are a separate test that overrides the body
                // colour, and a null colour leaves the background alone.
                if (y > 10 && y < 58 && ax > 84 && ax < 138) c = Color.FromHex("#141012");
                else if (y > -20 && y < 26 && ax < 118) c = y < -8 ? Color.FromHex("#FF7A1A") : Color.FromHex("#C2431A");
                else if (y > -76 && y <= -20 && ax < 86 && (ax > 74 || y < -66)) c = Color.FromHex("#2A2224");
                if (y > -8 && y < 4 && ax > 30 && ax < 60) c = Color.FromHex("#FF3B30");
                if (c is { } col) Put(px, cx + x, cy + y, col);
            }
        for (var i = 0; i < 40; i++)
        {
            var r = 20 + i * 3;
            for (var a = 0; a < 40; a++)
            {
                var t = a / 40f * MathF.PI;
                Blend(px, cx + (int)(MathF.Cos(t) * r * 1.6f), cy + 40 - (int)(MathF.Sin(t) * r * 0.3f), Color.FromHex("#F6D8A8").WithAlpha(0.05f));
            }
        }
    }

    private static Texture2D PaintRidge()
    {
        var tex = new Texture2D(W, H, "ad-skyward-outpost");
        var px = tex.Pixels;
        for (var y = 0; y < H; y++)
        {
            var v = y / (float)H;
            var sky = Color.Lerp(Color.FromHex("#0B3B5C"), Color.FromHex("#8FE3E0"), MathF.Pow(v, 1.3f));
            for (var x = 0; x < W; x++) Put(px, x, y, sky);
        }
        // Clouds: soft bands.
        var rng = new Random(7);
        // Each cloud is an ellipse 30 pixels high either side of its centre (900 is 30 squared)
        // and 80 to 219 wide either side. Opacity falls from 0.35 at the centre to 0 at the rim,
        // and Blend drops what hangs off the canvas.
        for (var i = 0; i < 14; i++)
        {
            var cx = rng.Next(W);
            var cy = 60 + rng.Next(180);
            var rx = 80 + rng.Next(140);
            for (var y = -30; y < 30; y++)
                for (var x = -rx; x < rx; x++)
                {
                    var e = x * x / (float)(rx * rx) + y * y / 900f;
                    if (e < 1f) Blend(px, cx + x, cy + y, Color.White.WithAlpha((1f - e) * 0.35f));
                }
        }
        // Three mountain ranges, snow on the near peaks.
        Range(px, 300, 120, 0.010f, 1.0f, Color.FromHex("#3F7F96"), null);
        // Ranges must go from far to near, because each fills its columns down to the bottom edge
        // and covers what lies behind. A null last argument means no snow.
        Range(px, 360, 150, 0.007f, 2.4f, Color.FromHex("#24566E"), Color.FromHex("#E6F7F7"));
        Range(px, 440, 90, 0.004f, 4.1f, Color.FromHex("#0E2F3E"), null);
        // The outpost: a stone tower on the ridge with its beacon burning.
        var tx = (int)(W * 0.68f);
        var baseY = 470;
        for (var y = 250; y < baseY + 20; y++)
            for (var x = -26; x < 26; x++)
            {
                // Integer steps widen the tower by one pixel a side every 36 rows, from 18 at the
                // top to 24 at the foot, which still fits the loop's 26.
                var taper = (y - 250) / 12;
                if (Math.Abs(x) > 18 + taper / 3) continue;
                // Stone courses: a dark mortar line every 12 rows, the joints staggered course by course.
                var course = y / 12;
                // Adding 40 keeps the remainder's operand positive, as x starts at -26. Odd
                // courses shift by 9, half the 18-pixel stone, so joints fall at x = -22, -4 and
                // 14 on even courses and -13, 5 and 23 on odd ones.
                var joint = (x + 40 + (course % 2) * 9) % 18 == 0;
                var mortar = y % 12 == 0 || joint;
                var lit = x < 0 ? 1f : 0.8f;
                Put(px, tx + x, y, mortar ? Color.FromHex("#1A252C") : (Color.FromHex("#3A4E5A") * lit) with { A = 1f });
            }
        // Below row 244 the parapet is solid; above it, seven columns in twelve are kept, counted
        // outwards from the middle, which leaves the battlements.
        for (var y = 236; y < 252; y++)
            for (var x = -30; x < 30; x++)
                if (Math.Abs(x) < 30 && (y > 244 || Math.Abs(x) % 12 < 7)) Put(px, tx + x, y, Color.FromHex("#1E2A31"));
        // The glow goes on last so that it also lights the battlements. At the edge of the square
        // its weight is down to about 0.01, so no box shows.
        for (var y = -70; y < 70; y++)
            for (var x = -70; x < 70; x++)
            {
                var d = MathF.Sqrt(x * x + y * y);
                Blend(px, tx + x, 222 + y, Color.FromHex("#FFC94D").WithAlpha(MathF.Exp(-d / 16f) * 0.95f));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Fills one mountain range, column by column. The three wave weights sum to 1, so s stays
    /// within 0 to 1 and the ridge line lies between baseY - height and baseY.
    /// </summary>
    private static void Range(byte[] px, int baseY, int height, float freq, float phase, Color color, Color? snow)
    {
        for (var x = 0; x < W; x++)
        {
            // Triangle waves make peaks, not hills; a faster one roughens the slopes.
            var s = Peak(x * freq + phase) * 0.75f + Peak(x * freq * 2.7f + phase * 2f) * 0.2f + Peak(x * freq * 9.1f) * 0.05f;
            var top = baseY - height * s;
            for (var y = Math.Max(0, (int)top); y < H; y++)
            {
                // The rock darkens with depth below the ridge and stops at a 0.6 mix, reached 240
                // pixels down.
                var c = Color.Lerp(color, Color.FromHex("#06161E"), Math.Clamp((y - top) / 400f, 0f, 0.6f));
                // Only columns above 0.55 of full height carry snow, in a layer that is thicker on
                // higher peaks: 26 * 0.8, about 21 pixels, at s = 0.8. It fades into the rock
                // going down.
                if (snow is { } sn && y - top < 26f * s && s > 0.55f) c = Color.Lerp(sn, c, (y - top) / (26f * s));
                Put(px, x, y, c);
            }
        }
    }

    /// <summary>
    /// Triangle wave with period pi: 0 at t = 0, 0.5 at pi / 4, 1 at pi / 2 and back to 0 at pi.
    /// Floor, unlike truncation, keeps the fraction positive for negative t.
    /// </summary>
    private static float Peak(float t)
    {
        var f = t / MathF.PI - MathF.Floor(t / MathF.PI);
        return 1f - MathF.Abs(f * 2f - 1f);
    }

    private static Texture2D PaintSea()
    {
        var tex = new Texture2D(W, H, "ad-tidebreaker");
        var px = tex.Pixels;
        var horizon = H * 0.55f;
        var moonX = W * 0.30f;
        var moonY = H * 0.26f;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                Color c;
                if (y < horizon)
                {
                    c = Color.Lerp(Color.FromHex("#070B24"), Color.FromHex("#3A2E6E"), y / horizon);
                    var d = Dist(x, y, moonX, moonY);
                    c = Color.Lerp(c, Color.FromHex("#B8C4FF"), MathF.Exp(-d / 70f) * 0.55f);
                    if (d < 46f) c = Color.Lerp(Color.FromHex("#F4F1E0"), c, Smooth(44f, 46f, d));
                }
                else
                {
                    var v = (y - horizon) / (H - horizon);
                    // The frequency along x drops from 0.05 to 0.02 towards the viewer, so near
                    // waves look broader. Their highlight fades out by the bottom edge.
                    var wave = MathF.Sin(x * (0.05f - v * 0.03f) + y * 0.9f) * 0.5f + 0.5f;
                    c = Color.Lerp(Color.FromHex("#1B1F4A"), Color.FromHex("#060818"), v);
                    c = Color.Lerp(c, Color.FromHex("#4A5A9A"), wave * 0.35f * (1f - v));
                    // The moon's path on the water.
                    var path = MathF.Exp(-MathF.Abs(x - moonX) / (20f + v * 120f));
                    // Only crests catch the light, which breaks the path into glints. It loses
                    // most of its strength within 20 pixels of the moon's column at the horizon,
                    // and within 140 at the bottom.
                    if (wave > 0.6f) c = Color.Lerp(c, Color.FromHex("#E8E6FF"), path * 0.8f);
                }
                Put(px, x, y, c);
            }
        var rng = new Random(3);
        // Stars fill the top 80% of the sky and are drawn before the ship and storm, which then
        // cover them. Arguments are evaluated left to right, so reordering them would change the
        // sky.
        for (var i = 0; i < 220; i++) Blend(px, rng.Next(W), rng.Next((int)(horizon * 0.8f)), Color.White.WithAlpha(0.3f + 0.6f * (float)rng.NextDouble()));
        // A warship in silhouette, lamps lit, and a storm front on the right.
        var sx = (int)(W * 0.64f);
        var sy = (int)(horizon + 18);
        for (var y = -120; y < 24; y++)
            for (var x = -240; x < 240; x++)
            {
                // The hull narrows by two pixels a side per row going down, and the left end is
                // cut back by up to 20 more in the upper rows. It spans -219 to 239 at y = -10 and
                // -173 to 173 at y = 23.
                var hull = y >= -10 && y < 24 && Math.Abs(x) < 240 - (y + 10) * 2 - (x > 0 ? 0 : 40 - Math.Min(40, y + 30));
                var deck = y >= -50 && y < -10 && x > -120 && x < 90;
                var bridge = y >= -90 && y < -50 && x > -60 && x < 20;
                var mast = y >= -120 && y < -90 && x > -26 && x < -20;
                var gun = y >= -26 && y < -18 && x > 90 && x < 190;
                if (hull || deck || bridge || mast || gun) Put(px, sx + x, sy + y, Color.FromHex("#05060F"));
                if (bridge && y > -76 && y < -66 && (x + 60) % 16 < 8) Put(px, sx + x, sy + y, Color.FromHex("#FFC86B"));
            }
        // The storm veil starts at 78% of the width with no opacity and reaches 0.55 at the right
        // edge, stopping at the horizon.
        for (var y = 0; y < (int)horizon; y++)
            for (var x = (int)(W * 0.78f); x < W; x++)
                Blend(px, x, y, Color.FromHex("#0A0A14").WithAlpha(Math.Clamp((x - W * 0.78f) / (W * 0.22f), 0f, 1f) * 0.55f));
        tex.Apply();
        return tex;
    }

    // ---- small pieces ---------------------------------------------------------------------------

    private static Texture2D PaintStars(int w, int h)
    {
        var tex = new Texture2D(w, h, "ad-stars");
        var px = tex.Pixels;
        var r = h * 0.48f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The index of the star's cell, capped at 4 so that leftover columns join the last
                // cell when w is not a multiple of 5.
                var k = Math.Min(4, x / (w / 5));
                var cx = (k + 0.5f) * (w / 5f);
                var inside = StarCoverage(x + 0.5f - cx, y + 0.5f - h / 2f, r);
                // The fifth star is gold over the first 70% of its cell and faint white beyond;
                // with 44-pixel cells the change falls after x = 206.
                var lit = k < 4 || x - k * (w / 5f) < (w / 5f) * 0.7f;
                var c = (lit ? Color.FromHex("#FFC940") : Color.FromHex("#FFFFFF59")) with { A = (lit ? 1f : 0.35f) * inside };
                PutRaw(px, w, x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Returns the share of nine sample points that fall inside the star, from 0 to 1, with x and y
    /// measured from its centre.
    /// </summary>
    private static float StarCoverage(float x, float y, float r)
    {
        // Distance-free test against a five-pointed star, softened over a pixel by supersampling.
        var hits = 0;
        for (var sy = 0; sy < 3; sy++)
            for (var sx = 0; sx < 3; sx++)
            {
                var px = x + (sx - 1) / 3f;
                var py = y + (sy - 1) / 3f;
                var a = MathF.Atan2(px, -py);
                var d = MathF.Sqrt(px * px + py * py);
                var seg = MathF.PI * 2f / 5f;
                // Zero angle points straight up, and the double remainder folds negative angles
                // into one fifth of a turn. t is 1 at a tip, where the edge is r, and 0 midway
                // between tips, where it is 0.42 r.
                var t = MathF.Abs(((a % seg) + seg) % seg - seg / 2f) / (seg / 2f);
                var edge = r * (0.42f + 0.58f * t * t);
                if (d < edge) hits++;
            }
        return hits / 9f;
    }

    private static Texture2D PaintCircle(int size, bool closeMark)
    {
        var tex = new Texture2D(size, size, closeMark ? "ad-close" : "ad-disc");
        var px = tex.Pixels;
        var c0 = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - c0;
                var dy = y + 0.5f - c0;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // For size 96 the disc is full up to 46 pixels from the centre and gone at 47,
                // leaving a one-pixel soft rim inside the texture.
                var inside = Math.Clamp(c0 - 1f - d, 0f, 1f);
                var c = Color.FromHex("#000000").WithAlpha(0.62f * inside);
                var ring = Math.Clamp(1.5f - MathF.Abs(d - (c0 - 3f)), 0f, 1f);
                c = Color.Lerp(c, Color.White.WithAlpha(0.85f), ring * 0.8f) with { A = MathF.Max(c.A, ring * 0.85f) };
                if (closeMark)
                {
                    // u and v are the distances to the two diagonals, so the smaller one is the
                    // distance to the nearer stroke. Strokes fade out between 3.5 and 4.5 pixels,
                    // and reach ends them a quarter of the size from the centre.
                    var u = MathF.Abs(dx - dy) / MathF.Sqrt(2f);
                    var v = MathF.Abs(dx + dy) / MathF.Sqrt(2f);
                    var arm = Math.Min(u, v);
                    var reach = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
                    var mark = Math.Clamp(4.5f - arm, 0f, 1f) * Math.Clamp(size * 0.25f - reach, 0f, 1f);
                    c = Color.Lerp(c, Color.White, mark) with { A = MathF.Max(c.A, mark) };
                }
                PutRaw(px, size, x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D PaintShade(int w, int h)
    {
        var tex = new Texture2D(w, h, "ad-shade");
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            // A smoothstep scaled to 0.9: alpha is 0 in the top row, about 0.45 halfway and 0.9 in
            // the last, with no visible start or end to the ramp.
            for (var x = 0; x < w; x++) PutRaw(tex.Pixels, w, x, y, Color.Black.WithAlpha(0.9f * v * v * (3f - 2f * v)));
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D PaintRounded(int w, int h, int radius)
    {
        var tex = new Texture2D(Math.Max(1, w), Math.Max(1, h), "ad-rounded");
        // A radius over half the shorter side is cut to that half, which gives a pill shape. A
        // zero width or height yields a one-pixel texture that the loops never write.
        var r = Math.Min(radius, Math.Min(w, h) / 2);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var qx = MathF.Abs(x + 0.5f - w * 0.5f) - (w * 0.5f - r);
                var qy = MathF.Abs(y + 0.5f - h * 0.5f) - (h * 0.5f - r);
                // Signed distance to the outline, negative inside; alpha is 0.5 - d, giving a
                // one-pixel soft edge. For 64 by 40 with radius 8, the middle of the left edge has
                // d = -0.5 and is opaque, while the corner pixel has d = 2.6 and is clear.
                var d = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
                // A touch lighter at the top, like a lit button.
                var top = 1f - 0.12f * (y / (float)h);
                PutRaw(tex.Pixels, w, x, y, new Color(top, top, top, Math.Clamp(0.5f - d, 0f, 1f)));
            }
        tex.Apply();
        return tex;
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>
    /// Smoothstep from 0 at e0 to 1 at e1, flat beyond both. The two edges must differ, as their
    /// difference is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Drops pixels outside the canvas, so shapes may overhang the edges without checks of their
    /// own.
    /// </summary>
    private static void Put(byte[] px, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= W || y >= H) return;
        PutRaw(px, W, x, y, c);
    }

    /// <summary>
    /// Four bytes per pixel, red first, rows from the top. There is no range check: an x beyond w
    /// would land in a neighbouring row, so callers must stay inside.
    /// </summary>
    private static void PutRaw(byte[] px, int w, int x, int y, Color c)
    {
        var i = (y * w + x) * 4;
        px[i] = c.R8;
        px[i + 1] = c.G8;
        px[i + 2] = c.B8;
        px[i + 3] = c.A8;
    }

    private static void Blend(byte[] px, int x, int y, Color c)
    {
        // This check has to come before the read below, because Put's own check would run too late
        // to stop a bad index.
        if (x < 0 || y < 0 || x >= W || y >= H) return;
        var i = (y * W + x) * 4;
        var under = Color.FromBytes(px[i], px[i + 1], px[i + 2]);
        // The alpha of c serves only as the mixing weight; the colour mixed in is made opaque
        // first, so painting haze does not thin the picture.
        Put(px, x, y, Color.Lerp(under, c with { A = 1f }, c.A));
    }
}
