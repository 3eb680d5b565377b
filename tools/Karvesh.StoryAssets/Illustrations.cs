/*
 * Maps beat ids to painters that fill a canvas of Width by Height. Most scenes begin with Desert,
 * the others with Sky, and then lay silhouettes over it from far to near, so the order of calls
 * decides what hides what. House, Palm and Figure are shared props placed by their ground line.
 * Hangar also draws posed character meshes through RigPainter.
 */
namespace Karvesh.StoryAssets;

/// <summary>The story's pictures: the Karvesh basin and the places the campaign passes, painted in code.</summary>
public static class Illustrations
{
    /// <summary>
    /// Desert scales its sun by these sizes, but the scenes place their shapes in fixed pixels for
    /// 960 by 540, so changing a size here does not rescale them.
    /// </summary>
    public const int Width = 960;
    public const int Height = 540;

    private static readonly (float, float, float) Dusk = Canvas.Hex("#2B1E3A");
    private static readonly (float, float, float) Ember = Canvas.Hex("#E0884A");
    private static readonly (float, float, float) Sand = Canvas.Hex("#C99A62");
    private static readonly (float, float, float) DeepSand = Canvas.Hex("#7A5234");
    private static readonly (float, float, float) Shadow = Canvas.Hex("#24160F");
    private static readonly (float, float, float) Adobe = Canvas.Hex("#A8744A");
    private static readonly (float, float, float) Night = Canvas.Hex("#0E1426");
    private static readonly (float, float, float) Steel = Canvas.Hex("#3A3F45");
    private static readonly (float, float, float) Signal = Canvas.Hex("#FF5A3C");

    /// <summary>
    /// Keys must equal the beat ids of the story exactly, case included; the program counts an
    /// intro or outro beat without an entry as a failure.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<Canvas>> ById = new Dictionary<string, Action<Canvas>>
    {
        ["intro-1"] = Basin,
        ["intro-2"] = RadioMast,
        ["intro-3"] = Village,
        ["intro-4"] = Gunship,
        ["intro-5"] = Operator,
        ["outro-1"] = Hangar,
        ["outro-2"] = Extraction,
        ["outro-3"] = Relay,
    };

    /// <summary>
    /// Covers the whole canvas, so it has to run before anything else in a scene. The sun is drawn
    /// ahead of the ridges and can sink behind them: at sunY 0.63 its centre is at 340, close to
    /// the far ridge's base line at 335.
    /// </summary>
    private static void Desert(Canvas c, (float, float, float) top, (float, float, float) low, float sunX, float sunY)
    {
        c.Sky(top, low, 0.62f);
        c.Disc(sunX * Width, sunY * Height, 34, Canvas.Hex("#FFD9A0"), 1f, 120);
        // The far ridge takes its tint from the horizon colour, so it follows each scene's sky;
        // the nearer two keep fixed sand tones.
        c.Ridge(0.62f, 0.05f, 3f, 1.3f, Canvas.Mix(low, Shadow, 0.55f), Canvas.Mix(low, Shadow, 0.7f));
        c.Ridge(0.72f, 0.04f, 5f, 4.1f, DeepSand, Shadow);
        c.Ridge(0.84f, 0.03f, 4f, 7.7f, Sand, DeepSand);
    }

    /// <summary>
    /// The wall goes down first, then the shaded right side, the opening and a roof slab 3 pixels
    /// wider at each end. The slab sits on top of h, so the house stands h + 6 high.
    /// </summary>
    private static void House(Canvas c, float x, float ground, float w, float h, (float, float, float) wall)
    {
        c.Rect(x, ground - h, x + w, ground, wall);
        c.Rect(x + w * 0.62f, ground - h, x + w, ground, Canvas.Mix(wall, Shadow, 0.45f));
        c.Rect(x + w * 0.2f, ground - h * 0.55f, x + w * 0.34f, ground - h * 0.3f, Shadow);
        c.Rect(x - 3, ground - h - 6, x + w + 3, ground - h, Canvas.Mix(wall, Shadow, 0.25f));
    }

    private static void Palm(Canvas c, float x, float ground, float h)
    {
        var top = (X: x + h * 0.18f, Y: ground - h);
        c.Line(x, ground, top.X, top.Y, 7, Shadow);
        for (var k = 0; k < 7; k++)
        {
            // The angles sweep from right to left with a negative sine, which puts every tip below
            // the crown. The middle frond hangs lowest, about 0.32 of h down, or 54 pixels for a
            // palm of 170.
            var a = -MathF.PI * (0.1f + k * 0.13f);
            c.Line(top.X, top.Y, top.X + MathF.Cos(a) * h * 0.45f, top.Y - MathF.Sin(a) * h * 0.2f + h * 0.12f, 5, Canvas.Hex("#2E3A22"));
        }
    }

    /// <summary>
    /// All parts are fractions of h measured up from the ground, so a figure scales as a whole; the
    /// head tops out at 0.99 h.
    /// </summary>
    private static void Figure(Canvas c, float x, float ground, float h, (float, float, float) col)
    {
        c.Disc(x, ground - h * 0.9f, h * 0.09f, col);
        c.Polygon([(x - h * 0.12f, ground - h * 0.78f), (x + h * 0.12f, ground - h * 0.78f), (x + h * 0.1f, ground - h * 0.4f), (x - h * 0.1f, ground - h * 0.4f)], col);
        c.Line(x - h * 0.06f, ground - h * 0.42f, x - h * 0.1f, ground, h * 0.07f, col);
        c.Line(x + h * 0.06f, ground - h * 0.42f, x + h * 0.12f, ground, h * 0.07f, col);
        c.Line(x + h * 0.1f, ground - h * 0.7f, x + h * 0.42f, ground - h * 0.62f, h * 0.05f, col);
    }

    private static void Basin(Canvas c)
    {
        Desert(c, Dusk, Ember, 0.7f, 0.5f);
        c.Line(720, 330, 720, 170, 4, Shadow);
        c.Line(700, 330, 720, 170, 2, Shadow);
        c.Line(740, 330, 720, 170, 2, Shadow);
        c.Disc(720, 168, 4, Canvas.Hex("#5A1A10"));
        for (var k = 0; k < 5; k++) House(c, 140 + k * 70, 392, 50, 30 + k % 2 * 12, Canvas.Mix(Adobe, Shadow, 0.5f));
    }

    private static void RadioMast(Canvas c)
    {
        Desert(c, Canvas.Hex("#3A2A4A"), Canvas.Hex("#F0A860"), 0.25f, 0.56f);
        c.Line(560, 460, 600, 90, 6, Shadow);
        c.Line(640, 460, 600, 90, 6, Shadow);
        // The 0.108 is the slope of the legs, 40 pixels across in 370 up, so each rung ends on
        // both. At y 140 it runs from about 594.6 to 605.4.
        for (var y = 140; y < 460; y += 40) c.Line(560 + (460 - y) * 0.108f, y, 640 - (460 - y) * 0.108f, y, 3, Shadow);
        c.Disc(600, 86, 8, Signal, 1f, 40);
        // Four flattened arcs open upwards from the lamp, their dot strength falling from 0.6 at
        // radius 40 to 0.3 at 160.
        for (var r = 40; r <= 160; r += 40) for (var a = -0.6f; a <= 0.6f; a += 0.01f) c.Disc(600 + MathF.Sin(a) * r, 86 - MathF.Cos(a) * r * 0.6f, 1.6f, Signal, 0.7f - r / 400f);
    }

    private static void Village(Canvas c)
    {
        Desert(c, Canvas.Hex("#45526A"), Canvas.Hex("#E8B27A"), 0.85f, 0.3f);
        House(c, 80, 470, 180, 110, Adobe);
        House(c, 300, 455, 130, 80, Canvas.Mix(Adobe, Sand, 0.3f));
        House(c, 610, 475, 210, 130, Adobe);
        Palm(c, 500, 455, 170);
        Palm(c, 860, 470, 140);
        for (var x = 430; x < 600; x += 26) c.Rect(x, 440, x + 22, 456, Canvas.Hex("#5C4A36"));
    }

    private static void Gunship(Canvas c)
    {
        c.Sky(Night, Canvas.Hex("#3A2E44"), 0.7f);
        c.Disc(180, 110, 26, Canvas.Hex("#D8D4C8"), 1f, 60);
        c.Ridge(0.72f, 0.05f, 4f, 2.2f, Canvas.Hex("#1A1620"), Canvas.Hex("#0A0A10"));
        var body = Canvas.Hex("#121318");
        c.Polygon([(380, 230), (600, 215), (660, 240), (600, 280), (420, 275)], body);
        c.Polygon([(600, 240), (820, 232), (830, 246), (610, 258)], body);
        c.Polygon([(800, 210), (830, 210), (840, 250), (815, 250)], body);
        c.Line(300, 205, 720, 195, 5, body);
        c.Line(470, 208, 480, 222, 6, body);
        c.Rect(420, 275, 600, 282, body);
        c.Disc(405, 250, 10, Canvas.Hex("#3A1410"));
        // The trail runs down and to the left, and its strength stays above zero to the last dot:
        // 0.5 - 39/90 is about 0.07.
        for (var k = 0; k < 40; k++) c.Disc(380 - k * 6, 290 + k * 5, 2f, Signal, 0.5f - k / 90f);
    }

    private static void Operator(Canvas c)
    {
        Desert(c, Canvas.Hex("#5A3A52"), Canvas.Hex("#F2A65A"), 0.5f, 0.58f);
        Figure(c, 470, 470, 240, Shadow);
        c.Line(330, 476, 610, 476, 4, Canvas.Mix(Shadow, DeepSand, 0.4f), 0.6f);
    }

    private static void Hangar(Canvas c)
    {
        c.Sky(Canvas.Hex("#1E2228"), Canvas.Hex("#4A4A4E"), 1f);
        c.Polygon([(0, 120), (480, 40), (960, 120), (960, 540), (0, 540)], Steel);
        // The ribs rise with the gable, from about 104 at x 40 to 46 at x 440.
        for (var x = 40; x < 960; x += 80) c.Line(x, 540, x, 110 - MathF.Abs(480 - x) * -0.0f - (1 - MathF.Abs(x - 480) / 480f) * 70, 3, Canvas.Hex("#2A2E34"));
        c.Polygon([(330, 540), (380, 180), (580, 180), (630, 540)], Canvas.Hex("#F6D8A4"), 0.35f);
        // The opaque floor cuts the light cone off at y 500, so it must follow the cone and
        // precede the two figures.
        c.Rect(0, 500, 960, 540, Canvas.Hex("#1A1A1C"));
        // Maya on her feet under the lamp, turned to the operator who came for her: the game's own models.
        var key = (1.05f, 0.86f, 0.62f);
        var fill = (0.22f, 0.25f, 0.32f);
        // Points towards the light in the models' turned space, where +x is the picture's left:
        // the lamp is up, to the right and on the viewer's side.
        var lamp = new System.Numerics.Vector3(-0.35f, 0.75f, 0.55f);
        // A negative yaw turns the model to the picture's right and a positive one to its left, so
        // -65 and 38 make the pair face each other.
        RigPainter.Draw(c, RigPainter.Operator(), 400, 512, 112, -65, lamp, key, fill);
        RigPainter.Draw(c, RigPainter.MayaRescued(), 545, 508, 108, 38, lamp, key, fill);
    }

    private static void Extraction(Canvas c)
    {
        Desert(c, Canvas.Hex("#6A84A8"), Canvas.Hex("#F4D2A0"), 0.2f, 0.35f);
        var body = Canvas.Hex("#3C4A3A");
        c.Polygon([(520, 170), (700, 160), (740, 185), (700, 215), (540, 210)], body);
        c.Polygon([(700, 185), (860, 178), (866, 190), (706, 198)], body);
        c.Line(440, 150, 780, 144, 4, body);
        c.Line(590, 150, 600, 165, 5, body);
        // Each figure's outstretched bar reaches about 50 pixels of the 60 between them and just
        // meets the next body, joining them in one silhouette.
        for (var k = 0; k < 3; k++) Figure(c, 300 + k * 60, 480, 120, Shadow);
    }

    private static void Relay(Canvas c)
    {
        Desert(c, Canvas.Hex("#1E2A4A"), Canvas.Hex("#FFC27A"), 0.5f, 0.63f);
        c.Line(480, 460, 480, 120, 6, Shadow);
        c.Line(440, 460, 480, 120, 3, Shadow);
        c.Line(520, 460, 480, 120, 3, Shadow);
        c.Disc(480, 116, 9, Canvas.Hex("#9CFF8A"), 1f, 60);
        for (var k = 0; k < 6; k++) House(c, 80 + k * 140, 500, 70, 34 + (k * 7) % 20, Canvas.Mix(Adobe, Shadow, 0.35f));
        // Uses the same 140 step as the houses, putting one lit square 20 pixels in from each left
        // wall; change both loops together.
        for (var k = 0; k < 6; k++) c.Rect(100 + k * 140, 480, 108 + k * 140, 488, Canvas.Hex("#FFD27A"));
    }
}
